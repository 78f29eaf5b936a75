using System.Text;
using Tavren.Chart;
using Tavren.Player;

namespace Tavren.Selection;

/// <summary>Whether an unlock group is met, and the text that tells the player what it asks.</summary>
public static class GameLockConfigGroupRules
{
    extension(GameLockConfigGroup group)
    {
        /// <summary>
        /// Whether the group is met. With <see cref="GameLockConfigGroup.InheritHarderChart"/> a harder difficulty of
        /// the same song that is unlocked by its own group unlocks this one as well; that harder group is tested with
        /// <paramref name="skipRecursion"/> set, so inheritance goes one step only. Callers pass false.
        /// </summary>
        public bool IsMeetRequirement(bool skipRecursion)
        {
            if (group.Configs.Count == 0) return true;
            if (group.InheritHarderChart && !skipRecursion && HarderLevelMet(group)) return true;
            foreach (GameLockConfig config in group.Configs)
            {
                if (config.IsMeetRequirement()) return true;
            }
            return false;
        }

        /// <summary>
        /// Every condition as a line "· …", struck through once met, the alternatives parted by a line "or".
        /// </summary>
        public string RequirementText()
        {
            var text = new StringBuilder();
            for (int i = 0; i < group.Configs.Count; i++)
            {
                foreach (UnlockCondition condition in group.Configs[i].Conditions)
                {
                    string line = condition.RequirementText();
                    text.Append(condition.IsMeetRequirement() ? "· <s>" + line + "</s>" : "· " + line).Append('\n');
                }
                if (i < group.Configs.Count - 1) text.Append(Localization.Get("Term.Or")).Append('\n');
            }
            return text.ToString();
        }
    }

    private static bool HarderLevelMet(GameLockConfigGroup group)
    {
        if (!GameSettings.LockDict.TryGetValue(group, out string? chartID)) return false;
        if (!GameSettings.ChartDict.TryGetValue(chartID, out var entry)) return false;
        string[] names = GameLockConfigGroup.DifficultyNames;
        int own = Array.IndexOf(names, (entry.Level.Difficulty ?? "").ToLowerInvariant());
        foreach (BeatmapObject.DifficultyObject level in entry.Song.Levels)
        {
            int index = Array.IndexOf(names, (level.Difficulty ?? "").ToLowerInvariant());
            if (index <= own) continue;
            if (level.UnlockConfig == null || level.UnlockConfig.IsMeetRequirement(true)) return true;
        }
        return false;
    }
}
