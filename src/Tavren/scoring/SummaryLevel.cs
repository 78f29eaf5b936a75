namespace Tavren.Scoring;

/// <summary>
/// The grade of a play; a lower value is a better grade, and the player file keeps the lowest one reached.
/// The values are stored; do not reorder them.
/// </summary>
public enum SummaryLevel
{
    /// <summary>Every note Exact, or a play the game made itself.</summary>
    R = 0,

    /// <summary>Every note Exact or Perfect.</summary>
    AP = 1,

    /// <summary>No Miss and no Bad.</summary>
    FC = 2,
    S = 3,
    A = 4,
    B = 5,
    C = 6,

    /// <summary>Below C, a failed play, or a score beyond what the chart can give.</summary>
    F = 7,
}
