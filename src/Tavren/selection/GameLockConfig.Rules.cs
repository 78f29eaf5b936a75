namespace Tavren.Selection;

public sealed partial class GameLockConfig
{
    /// <summary>Every condition is met, tested in order up to the first that is not; no conditions count as met.</summary>
    public bool IsMeetRequirement()
    {
        foreach (UnlockCondition condition in Conditions)
        {
            if (!condition.IsMeetRequirement()) return false;
        }
        return true;
    }
}
