namespace Tavren.Scoring;

/// <summary>One chart's best result as the rating reads it. The player file's song records are these.</summary>
public interface IRatedRecord
{
    string BeatmapID { get; }

    long BestScore { get; }

    /// <summary>Every badge ever earned on the chart.</summary>
    IReadOnlyList<SummaryStatus> AchievedStatus { get; }
}
