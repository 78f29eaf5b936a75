/*
 * Decides whether an unlock condition is met and builds the text that tells the player what it
 * asks. Both switch over ConditionType, which settles how TargetChart and Data are read, so a new
 * kind needs a case in each. IsMeetRequirement asks GameLock for chart results and PlayerFile for
 * marks and reading records, while RequirementText fills localized templates with titles from the
 * song, tip and episode catalogues. The class holds no state of its own.
 */
using System.Globalization;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Scoring;

namespace Tavren.Selection;

/// <summary>What an unlock condition asks and whether the player has met it, read from the records and the catalogue.</summary>
public static class UnlockConditionRules
{
    extension(UnlockCondition condition)
    {
        public bool IsMeetRequirement()
        {
            string chart = condition.TargetChart ?? "";
            switch (condition.ConditionType)
            {
                case UnlockConditionType.GradeS: return GameLock.HasAchievedGrade(chart, SummaryLevel.S);
                case UnlockConditionType.GradeA: return GameLock.HasAchievedGrade(chart, SummaryLevel.A);
                case UnlockConditionType.GradeC: return GameLock.HasAchievedGrade(chart, SummaryLevel.C);
                case UnlockConditionType.SpecificGrade:
                    // Data that names no SummaryLevel member leaves the condition unmet, since the
                    // parse fails before GameLock is asked. Case matters: "S" parses, "s" does
                    // not.
                    return TryParseName(condition.Data, out SummaryLevel level) && GameLock.HasAchievedGrade(chart, level);
                case UnlockConditionType.Complete: return GameLock.HasAchievedComplete(chart);
                case UnlockConditionType.FullCombo: return GameLock.HasAchievedFC(chart);
                case UnlockConditionType.AllPerfect: return GameLock.HasAchievedAP(chart);
                case UnlockConditionType.SpecificStatus:
                    return TryParseName(condition.Data, out SummaryStatus status) && GameLock.HasAchievedStatus(chart, [status]);
                case UnlockConditionType.AnyLevelGradeA: return AnyLevelOfSong(chart, SummaryLevel.A);
                case UnlockConditionType.AnyLevelGradeS: return AnyLevelOfSong(chart, SummaryLevel.S);
                case UnlockConditionType.AnyLevelGradeC: return AnyLevelOfSong(chart, SummaryLevel.C);
                case UnlockConditionType.RainCityMark:
                    // One mark on any listed difficulty is enough; each is looked up under its own
                    // key, "RainCity-" plus the difficulty name.
                    foreach (string d in GameLockConfig.DifficultyNames)
                    {
                        if (PlayerFile.HasMark("RainCity-" + d)) return true;
                    }
                    return false;
                case UnlockConditionType.MeetScore:
                    // Data must be a plain whole number: "950000" parses, while "950,000" or an
                    // empty Data fails and leaves the condition unmet. The invariant culture keeps
                    // this independent of the player's language.
                    return long.TryParse(condition.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out long score)
                        && GameLock.HasAchievedScore(chart, score);
                case UnlockConditionType.Single: return AnyLevelOfSong(UnlockCondition.SingleChart, SummaryLevel.A);
                case UnlockConditionType.ReadTip: return PlayerFile.HasReadTip(condition.Data ?? "");
                case UnlockConditionType.SpecificRainCityMark: return PlayerFile.HasMark("RainCity-" + condition.Data);
                case UnlockConditionType.DogbiteSP: return PlayerFile.HasMark("DogbiteSP");
                case UnlockConditionType.RainWorldMark: return PlayerFile.HasMark("RainWorld");
                case UnlockConditionType.ReadEpisode: return PlayerFile.HasReadEpisode(condition.Data ?? "");
                // A kind without a case here counts as unmet, and RequirementText shows "???" for
                // a kind it does not list.
                default: return false;
            }
        }

        /// <summary>What the player is asked to do, in the current language.</summary>
        public string RequirementText()
        {
            // The enum member's name is part of the localization key, so renaming a member changes
            // the key too: GradeS looks up "UnlockConditionType.GradeS".
            string key = "UnlockConditionType." + condition.ConditionType;
            string data = condition.Data ?? "";
            switch (condition.ConditionType)
            {
                case UnlockConditionType.GradeS:
                case UnlockConditionType.GradeA:
                case UnlockConditionType.GradeC:
                case UnlockConditionType.Complete:
                case UnlockConditionType.FullCombo:
                case UnlockConditionType.AllPerfect:
                    return Format(key, Prefix(condition));
                case UnlockConditionType.SpecificGrade:
                case UnlockConditionType.SpecificStatus:
                case UnlockConditionType.MeetScore:
                    return Format(key, Prefix(condition), data);
                case UnlockConditionType.AnyLevelGradeA:
                case UnlockConditionType.AnyLevelGradeS:
                case UnlockConditionType.AnyLevelGradeC:
                    return Format(key, string.IsNullOrEmpty(condition.TargetChart) ? "" : ShownSongTitle(condition.TargetChart));
                case UnlockConditionType.RainCityMark:
                    return Format(key, ShownSongTitle(UnlockCondition.RainCityFromChart), ShownSongTitle(UnlockCondition.RainCityToChart));
                case UnlockConditionType.Single:
                    // Single borrows the AnyLevelGradeA wording instead of using the key built
                    // from its own name.
                    return Format("UnlockConditionType.AnyLevelGradeA", ShownSongTitle(UnlockCondition.RainCityToChart));
                case UnlockConditionType.ReadTip:
                    return Format(key, TipTitle(data));
                case UnlockConditionType.SpecificRainCityMark:
                    // Data comes first here, so the two song titles are {1} and {2}, whereas
                    // RainCityMark passes them as {0} and {1}.
                    return Format("UnlockConditionType.RainCityMark2", data, ShownSongTitle(UnlockCondition.RainCityFromChart), ShownSongTitle(UnlockCondition.RainCityToChart));
                case UnlockConditionType.ReadEpisode:
                    (string chapter, string episode) = EpisodeNames(data);
                    return Format(key, chapter, episode);
                case UnlockConditionType.DogbiteSP:
                    return UnlockCondition.DogbiteText;
                case UnlockConditionType.RainWorldMark:
                    return Localization.Get("RainWorld.LockTip");
                default:
                    return "???";
            }
        }
    }

    /// <summary>"{title} ({difficulty})" of the target chart, or nothing when the condition names no chart.</summary>
    private static string Prefix(UnlockCondition condition)
    {
        if (string.IsNullOrEmpty(condition.TargetChart)) return "";
        // A chart missing from the catalogue still gets a prefix, made of its ID and an empty
        // difficulty.
        string difficulty = GameSettings.ChartDict.TryGetValue(condition.TargetChart, out var entry) ? entry.Level.Difficulty ?? "" : "";
        return Format("UnlockConditionType.Prefix", ShownSongTitle(condition.TargetChart), difficulty);
    }

    extension(UnlockCondition)
    {
        /// <summary>
        /// The title of the song a chart belongs to, from that difficulty's metadata, or the hidden title while the
        /// song hides itself and is still locked. A chart the catalogue does not know shows its ID.
        /// </summary>
        public static string ShownSongTitle(string chartID)
        {
            if (!GameSettings.ChartDict.TryGetValue(chartID, out var entry)) return chartID;
            // The song's own unlock config decides this, so its real title appears in requirement
            // texts once that config is met. Songs without HideBeforeUnlock skip the check.
            if (entry.Song.HideBeforeUnlock && !entry.Song.UnlockConfig.IsMeetRequirement(false)) return UnlockCondition.HiddenTitle;
            return SongTitleUtil.GetSongTitle(entry.Level.MetaData);
        }
    }

    /// <summary>Some difficulty of the song that <paramref name="chartID"/> belongs to has a grade of <paramref name="level"/> or better.</summary>
    private static bool AnyLevelOfSong(string chartID, SummaryLevel level)
    {
        // An unknown or empty chart ID finds no song and counts as unmet. Otherwise the ID only
        // serves to find the song, whose Levels are checked until one has the grade.
        if (!GameSettings.ChartDict.TryGetValue(chartID, out var entry)) return false;
        foreach (BeatmapObject.DifficultyObject d in entry.Song.Levels)
        {
            if (GameLock.HasAchievedGrade(d.BeatmapID, level)) return true;
        }
        return false;
    }

    private static string TipTitle(string tipID)
    {
        // The first tip with this file ID wins; when none matches, the ID itself is shown.
        foreach (TipManager.Tip tip in TipManager.Instance.File.Tips)
        {
            if (tip.File == tipID) return tip.Title;
        }
        return tipID;
    }

    private static (string Chapter, string Episode) EpisodeNames(string key)
    {
        foreach (EpisodeManager.Chapter chapter in EpisodeManager.Instance.Script.Chapters)
        {
            foreach (EpisodeManager.Episode episode in chapter.Episodes)
            {
                if (episode.Key == key) return (chapter.SubTitle, episode.Title);
            }
        }
        // An unknown key leaves the chapter blank and stands in for the episode title, so the
        // template still gets both arguments.
        return ("", key);
    }

    /// <summary>A member name or its number; names of members only (a number outside the enumeration does not parse).</summary>
    private static bool TryParseName<T>(string? text, out T value) where T : struct, Enum =>
        Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value);

    /// <summary>
    /// The arguments fill the template by position, and a template that uses a higher index than
    /// the caller passes makes string.Format throw a FormatException. Changing a case's arguments
    /// therefore means checking that key's template in each language.
    /// </summary>
    private static string Format(string key, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Localization.Get(key), args);
}
