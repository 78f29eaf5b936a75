using System.Text;
using Tavren.Chart;
using Tavren.Player;

namespace Tavren.Selection;

public sealed partial class GameLockConfigGroup
{
    /// <summary>
    /// Whether the group is met. With <see cref="InheritHarderChart"/> a harder difficulty of the same song that
    /// is unlocked by its own group unlocks this one as well; that harder group is tested with
    /// <paramref name="skipRecursion"/> set, so inheritance goes one step only. Callers pass false.
    /// </summary>
    public bool IsMeetRequirement(bool skipRecursion)
    {
        if (Configs.Count == 0) return true;
        if (InheritHarderChart && !skipRecursion && HarderLevelMet()) return true;
        foreach (GameLockConfig config in Configs)
        {
            if (config.IsMeetRequirement()) return true;
        }
        return false;
    }

    private bool HarderLevelMet()
    {
        if (!GameSettings.LockDict.TryGetValue(this, out string? chartID)) return false;
        if (!GameSettings.ChartDict.TryGetValue(chartID, out var entry)) return false;
        int own = Array.IndexOf(DifficultyNames, (entry.Level.Difficulty ?? "").ToLowerInvariant());
        foreach (BeatmapObject.DifficultyObject level in entry.Song.Levels)
        {
            int index = Array.IndexOf(DifficultyNames, (level.Difficulty ?? "").ToLowerInvariant());
            if (index <= own) continue;
            if (level.UnlockConfig == null || level.UnlockConfig.IsMeetRequirement(true)) return true;
        }
        return false;
    }

    /// <summary>
    /// Every condition as a line "· …", struck through once met, the alternatives parted by a line "or".
    /// </summary>
    public string RequirementText()
    {
        var text = new StringBuilder();
        for (int i = 0; i < Configs.Count; i++)
        {
            foreach (UnlockCondition condition in Configs[i].Conditions)
            {
                string line = condition.RequirementText();
                text.Append(condition.IsMeetRequirement() ? "· <s>" + line + "</s>" : "· " + line).Append('\n');
            }
            if (i < Configs.Count - 1) text.Append(Localization.Get("Term.Or")).Append('\n');
        }
        return text.ToString();
    }
}
