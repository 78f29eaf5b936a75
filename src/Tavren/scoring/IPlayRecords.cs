namespace Tavren.Scoring;

/// <summary>
/// Where the results are kept: the current player's records and the writing of a recorded play into them. The
/// player file provides it at start-up (<see cref="PlayRecords.Current"/>); the result summary and the Reality
/// display reach the records only through it.
/// </summary>
public interface IPlayRecords
{
    /// <summary>The current player's records.</summary>
    IRecordBook Book { get; }

    /// <summary>
    /// Takes a recorded play into its chart's record and saves. A chart without a record gets one, and
    /// <see cref="SummaryStatus.FirstTry"/> is added to <paramref name="statuses"/> before they are kept.
    /// </summary>
    RecordChange RecordPlay(string beatmapID, SummaryLevel grade, long score, float accuracy, List<SummaryStatus> statuses);

    /// <summary>Moves a tag's immersion progress by <paramref name="delta"/> (capped at 1) and saves; returns the new value.</summary>
    double PushImmerseProgress(string tag, double delta);
}
