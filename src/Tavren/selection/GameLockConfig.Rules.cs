using Tavren.Chart;

namespace Tavren.Selection;

/// <summary>Whether a set of unlock conditions is met.</summary>
public static class GameLockConfigRules
{
    extension(GameLockConfig config)
    {
        /// <summary>Every condition is met, tested in order up to the first that is not; no conditions count as met.</summary>
        public bool IsMeetRequirement()
        {
            foreach (UnlockCondition condition in config.Conditions)
            {
                if (!condition.IsMeetRequirement()) return false;
            }
            return true;
        }
    }
}
