using Tavren.Player;
using Tavren.Scoring;

namespace Tavren.Selection;

/// <summary>
/// What the player has achieved on a chart, read from the player file at every call: the unlock conditions
/// and the start-up flow ask here.
/// </summary>
public static class GameLock
{
    private static readonly SummaryStatus[] completeStatuses =
        [SummaryStatus.Complete, SummaryStatus.FullCombo, SummaryStatus.AllPerfect, SummaryStatus.RhythmOfRain];
    private static readonly SummaryStatus[] fullComboStatuses =
        [SummaryStatus.FullCombo, SummaryStatus.AllPerfect, SummaryStatus.RhythmOfRain];
    private static readonly SummaryStatus[] allPerfectStatuses = [SummaryStatus.AllPerfect, SummaryStatus.RhythmOfRain];

    public static bool HasAchievedScore(string chartID, long score) =>
        PlayerFile.FindRecord(chartID) is { } r && r.BestScore >= score;

    /// <summary>A record exists and its best grade is <paramref name="requireLevel"/> or better (lower).</summary>
    public static bool HasAchievedGrade(string chartID, SummaryLevel requireLevel) =>
        PlayerFile.FindRecord(chartID) is { } r && (int)requireLevel >= (int)r.BestLevel;

    public static bool HasAchievedS(string chartID) => HasAchievedGrade(chartID, SummaryLevel.S);

    /// <summary>A record exists and holds at least one of <paramref name="requireStatus"/>.</summary>
    public static bool HasAchievedStatus(string chartID, IReadOnlyList<SummaryStatus> requireStatus)
    {
        if (PlayerFile.FindRecord(chartID) is not { } r) return false;
        for (int i = 0; i < requireStatus.Count; i++)
        {
            if (r.AchievedStatus.Contains(requireStatus[i])) return true;
        }
        return false;
    }

    public static bool HasAchievedComplete(string chartID) => HasAchievedStatus(chartID, completeStatuses);

    public static bool HasAchievedFC(string chartID) => HasAchievedStatus(chartID, fullComboStatuses);

    public static bool HasAchievedAP(string chartID) => HasAchievedStatus(chartID, allPerfectStatuses);
}
