using System.Globalization;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Scoring;

namespace Tavren.Selection;

public sealed partial class UnlockCondition
{
    /// <summary>Shown for a song that is hidden until it unlocks.</summary>
    public const string HiddenTitle = "?????????";

    /// <summary>The rain city marks name the songs of these two charts.</summary>
    public const string RainCityFromChart = "520361a1-805b-4332-b53e-1da11a94de1b";
    public const string RainCityToChart = "e69b4e77-ccb2-4694-ba88-7209ed097783";

    /// <summary>The chart whose song a <see cref="UnlockConditionType.Single"/> condition asks about.</summary>
    public const string SingleChart = "acdab435-5aa3-45de-a815-9dbb7cd13130";

    public const string DogbiteText = "🐈🐈🐈🐈🐈🐈🐈🐈🐈🐈🐈🐈🐈";

    public bool IsMeetRequirement()
    {
        string chart = TargetChart ?? "";
        switch (ConditionType)
        {
            case UnlockConditionType.GradeS: return GameLock.HasAchievedGrade(chart, SummaryLevel.S);
            case UnlockConditionType.GradeA: return GameLock.HasAchievedGrade(chart, SummaryLevel.A);
            case UnlockConditionType.GradeC: return GameLock.HasAchievedGrade(chart, SummaryLevel.C);
            case UnlockConditionType.SpecificGrade:
                return TryParseName(Data, out SummaryLevel level) && GameLock.HasAchievedGrade(chart, level);
            case UnlockConditionType.Complete: return GameLock.HasAchievedComplete(chart);
            case UnlockConditionType.FullCombo: return GameLock.HasAchievedFC(chart);
            case UnlockConditionType.AllPerfect: return GameLock.HasAchievedAP(chart);
            case UnlockConditionType.SpecificStatus:
                return TryParseName(Data, out SummaryStatus status) && GameLock.HasAchievedStatus(chart, [status]);
            case UnlockConditionType.AnyLevelGradeA: return AnyLevelOfSong(chart, SummaryLevel.A);
            case UnlockConditionType.AnyLevelGradeS: return AnyLevelOfSong(chart, SummaryLevel.S);
            case UnlockConditionType.AnyLevelGradeC: return AnyLevelOfSong(chart, SummaryLevel.C);
            case UnlockConditionType.RainCityMark:
                foreach (string d in GameLockConfig.DifficultyNames)
                {
                    if (PlayerFile.HasMark("RainCity-" + d)) return true;
                }
                return false;
            case UnlockConditionType.MeetScore:
                return long.TryParse(Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out long score)
                    && GameLock.HasAchievedScore(chart, score);
            case UnlockConditionType.Single: return AnyLevelOfSong(SingleChart, SummaryLevel.A);
            case UnlockConditionType.ReadTip: return PlayerFile.HasReadTip(Data ?? "");
            case UnlockConditionType.SpecificRainCityMark: return PlayerFile.HasMark("RainCity-" + Data);
            case UnlockConditionType.DogbiteSP: return PlayerFile.HasMark("DogbiteSP");
            case UnlockConditionType.RainWorldMark: return PlayerFile.HasMark("RainWorld");
            case UnlockConditionType.ReadEpisode: return PlayerFile.HasReadEpisode(Data ?? "");
            default: return false;
        }
    }

    /// <summary>What the player is asked to do, in the current language.</summary>
    public string RequirementText()
    {
        string key = "UnlockConditionType." + ConditionType;
        string data = Data ?? "";
        switch (ConditionType)
        {
            case UnlockConditionType.GradeS:
            case UnlockConditionType.GradeA:
            case UnlockConditionType.GradeC:
            case UnlockConditionType.Complete:
            case UnlockConditionType.FullCombo:
            case UnlockConditionType.AllPerfect:
                return Format(key, Prefix());
            case UnlockConditionType.SpecificGrade:
            case UnlockConditionType.SpecificStatus:
            case UnlockConditionType.MeetScore:
                return Format(key, Prefix(), data);
            case UnlockConditionType.AnyLevelGradeA:
            case UnlockConditionType.AnyLevelGradeS:
            case UnlockConditionType.AnyLevelGradeC:
                return Format(key, string.IsNullOrEmpty(TargetChart) ? "" : ShownSongTitle(TargetChart));
            case UnlockConditionType.RainCityMark:
                return Format(key, ShownSongTitle(RainCityFromChart), ShownSongTitle(RainCityToChart));
            case UnlockConditionType.Single:
                return Format("UnlockConditionType.AnyLevelGradeA", ShownSongTitle(RainCityToChart));
            case UnlockConditionType.ReadTip:
                return Format(key, TipTitle(data));
            case UnlockConditionType.SpecificRainCityMark:
                return Format("UnlockConditionType.RainCityMark2", data, ShownSongTitle(RainCityFromChart), ShownSongTitle(RainCityToChart));
            case UnlockConditionType.ReadEpisode:
                (string chapter, string episode) = EpisodeNames(data);
                return Format(key, chapter, episode);
            case UnlockConditionType.DogbiteSP:
                return DogbiteText;
            case UnlockConditionType.RainWorldMark:
                return Localization.Get("RainWorld.LockTip");
            default:
                return "???";
        }
    }

    /// <summary>"{title} ({difficulty})" of the target chart, or nothing when the condition names no chart.</summary>
    private string Prefix()
    {
        if (string.IsNullOrEmpty(TargetChart)) return "";
        string difficulty = GameSettings.ChartDict.TryGetValue(TargetChart, out var entry) ? entry.Level.Difficulty ?? "" : "";
        return Format("UnlockConditionType.Prefix", ShownSongTitle(TargetChart), difficulty);
    }

    /// <summary>
    /// The title of the song a chart belongs to, from that difficulty's metadata, or the hidden title while the
    /// song hides itself and is still locked. A chart the catalogue does not know shows its ID.
    /// </summary>
    public static string ShownSongTitle(string chartID)
    {
        if (!GameSettings.ChartDict.TryGetValue(chartID, out var entry)) return chartID;
        if (entry.Song.HideBeforeUnlock && !entry.Song.UnlockConfig.IsMeetRequirement(false)) return HiddenTitle;
        return SongTitleUtil.GetSongTitle(entry.Level.MetaData);
    }

    /// <summary>Some difficulty of the song that <paramref name="chartID"/> belongs to has a grade of <paramref name="level"/> or better.</summary>
    private static bool AnyLevelOfSong(string chartID, SummaryLevel level)
    {
        if (!GameSettings.ChartDict.TryGetValue(chartID, out var entry)) return false;
        foreach (BeatmapObject.DifficultyObject d in entry.Song.Levels)
        {
            if (GameLock.HasAchievedGrade(d.BeatmapID, level)) return true;
        }
        return false;
    }

    private static string TipTitle(string tipID)
    {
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
        return ("", key);
    }

    /// <summary>A member name or its number; names of members only (a number outside the enumeration does not parse).</summary>
    private static bool TryParseName<T>(string? text, out T value) where T : struct, Enum =>
        Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value);

    private static string Format(string key, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Localization.Get(key), args);
}
