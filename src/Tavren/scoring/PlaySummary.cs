using System.Globalization;
using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>
/// Everything the result summary decides about a finished play, without a screen: early and late counts,
/// grade and badges, the record update and what it changed, and the Reality before and after. The result
/// screen (<c>SummaryInfoCollector</c>) makes one and shows it; tests make one from a fabricated play.
/// </summary>
public sealed class PlaySummary
{
    public List<SummaryStatus> Statuses { get; private init; } = new();
    public SummaryLevel Level { get; private init; }

    /// <summary>Whether the play went into the player file.</summary>
    public bool Recorded { get; private init; }

    /// <summary>Whether the screen shows the play's score (automatic and bed plays show 0).</summary>
    public bool DisplaysResult { get; private init; }

    public RecordChange Change { get; private init; }

    /// <summary>"+" and the best-score rise in seven digits, or empty.</summary>
    public string NewScoreText { get; private init; } = "";

    /// <summary>"+" and the best-accuracy rise as a percentage, or empty.</summary>
    public string NewAccText { get; private init; } = "";

    public double RealityBefore { get; private init; }
    public double RealityAfter { get; private init; }
    public bool RealityOverflow { get; private init; }
    public string RealityChangeText { get; private init; } = "";

    /// <summary>The notices the play leaves, as text keys ("NotRecorded", "JSE"), in the order pushed.</summary>
    public List<string> Notices { get; private init; } = new();

    /// <summary>
    /// Works out the summary of <paramref name="result"/>'s play and, when the play may be recorded, writes it
    /// into the player file. Fills in <see cref="HitResult.Early"/> and <see cref="HitResult.Late"/>; when the
    /// play may not show its result, sets <see cref="HitResult.OriginScore"/> to 0 so the screen shows 0. The
    /// modifiers are read as the result rules read them: the snapshot grades, the switchable map records.
    /// </summary>
    public static PlaySummary Make(HitResult result, SummaryPlay play, CultureInfo? culture = null)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(play);
        culture ??= CultureInfo.CurrentCulture;

        CountEarlyLate(result, play.Notes);
        (List<SummaryStatus> statuses, SummaryLevel level) = SummaryRules.Judge(result, Mods.Cache[(int)Mods.Mod.AutoPlay]);

        double before = SummaryRules.RoundReality(RealityCalculator.Reality(PlayRecords.Book, out _));
        bool displays = Mods.CanDisplayResult();
        bool allowed = Mods.CanRecord();
        // A record needs the chart it belongs to; one under no name could never be found again.
        bool recorded = allowed && !string.IsNullOrEmpty(play.BeatmapID) && !play.FromOutside;
        if (allowed && play.FromOutside) Log.Info("the chart '" + play.BeatmapID + "' is from a folder outside the game's content; its result is not recorded");
        else if (allowed && !recorded) Log.Warning("the play that ended names no chart; its result is not recorded");
        var notices = new List<string>();
        RecordChange change = default;
        string newScore = "", newAcc = "";
        IPlayRecords? records = PlayRecords.Current;
        if (recorded && records == null)
        {
            Log.Warning("no player records are installed; the result of '" + play.BeatmapID + "' is not recorded");
            recorded = false;
        }
        if (recorded)
        {
            float accuracy = result.Accuracy;
            change = records!.RecordPlay(play.BeatmapID, level, result.Score, accuracy, statuses);
            if (change.ScoreRise > 0) newScore = "+" + change.ScoreRise.ToString("0000000", CultureInfo.InvariantCulture);
            if (change.AccuracyRise > 0) newAcc = "+" + change.AccuracyRise.ToString(SummaryRules.PercentFormat, culture);
            if (!string.IsNullOrEmpty(play.ImmerseTag))
                records.PushImmerseProgress(play.ImmerseTag, SummaryRules.ImmerseAmount(accuracy));
        }
        else if (!allowed)
        {
            if (!displays) result.OriginScore = 0;
            notices.Add("NotRecorded");
        }

        double after = SummaryRules.RoundReality(RealityCalculator.Reality(PlayRecords.Book, out bool overflow));
        if (play.CancelledTouchNearMiss) notices.Add("JSE");
        return new PlaySummary
        {
            Statuses = statuses,
            Level = level,
            Recorded = recorded,
            DisplaysResult = displays,
            Change = change,
            NewScoreText = newScore,
            NewAccText = newAcc,
            RealityBefore = before,
            RealityAfter = after,
            RealityOverflow = overflow,
            RealityChangeText = SummaryRules.RealityChangeText(before, after, overflow),
            Notices = notices,
        };
    }

    /// <summary>Early and late Goods and Perfects among the notes that say something about timing.</summary>
    public static void CountEarlyLate(HitResult result, IReadOnlyList<JudgedNote> notes)
    {
        result.Early = result.Late = 0;
        for (int i = 0; i < notes.Count; i++)
        {
            JudgedNote n = notes[i];
            if (!n.CountsForTiming || n.Level is not (JudgeLevel.Good or JudgeLevel.Perfect)) continue;
            if (n.JudgeBias < 0) result.Early++;
            else result.Late++;
        }
    }
}
