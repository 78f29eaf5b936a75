namespace Tavren.Rules;

/// <summary>
/// How well a note was hit, worst first, so "below Good" and "at most Perfect" are plain comparisons.
/// The values are stored in counters and compared as numbers; do not reorder them.
/// </summary>
public enum JudgeLevel
{
    Miss = 0,
    Bad = 1,
    Good = 2,
    Perfect = 3,
    Exact = 4,
}
