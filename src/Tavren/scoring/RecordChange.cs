namespace Tavren.Scoring;

/// <summary>What a recorded play changed in its chart's record, for the result screen.</summary>
/// <param name="FirstTry">The chart had no record before: one was made and <see cref="SummaryStatus.FirstTry"/> earned.</param>
/// <param name="ScoreRise">How much the best score rose; 0 when it did not.</param>
/// <param name="AccuracyRise">How much the best accuracy rose; 0 when it did not.</param>
public readonly record struct RecordChange(bool FirstTry, long ScoreRise, double AccuracyRise);
