namespace Tavren.Scoring;

/// <summary>A player's best results, one per chart: what Reality is computed from. The player file is one.</summary>
public interface IRecordBook
{
    IReadOnlyList<IRatedRecord> RatedRecords { get; }
}
