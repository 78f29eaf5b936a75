using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>
/// An element shown by an unlock group: a lock cover while the group is not met, or, with
/// <see cref="ReverseResult"/>, a reward once it is. Without a group the element is hidden.
/// </summary>
public sealed class GameLockPanel : Component
{
    public GameLockConfigGroup? Config;
    public bool ReverseResult;

    /// <summary>The element shown or hidden; this object's own when unset.</summary>
    public GameObject? Target;

    protected override void Start() => RefreshVisibility();

    /// <summary>Whether the element should show for the current player file.</summary>
    public bool ShouldShow => Config != null && Config.IsMeetRequirement(false) != !ReverseResult;

    public void RefreshVisibility()
    {
        GameObject target = Target ?? GameObject;
        bool show = ShouldShow;
        if (target.ActiveSelf != show) target.SetActive(show);
    }

    /// <summary>The dialog of what the group still asks for.</summary>
    public void ShowUnlockTip()
    {
        if (Config == null) return;
        Dialogs.Show(Localization.Get("UnlockConditionType.Title"), "", Config.RequirementText());
    }
}
