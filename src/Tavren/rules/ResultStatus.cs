namespace Tavren.Rules;

/// <summary>Where a play stands: still running, finished with every note judged, or ended by health.</summary>
public enum ResultStatus
{
    None = 0,
    Clear = 1,
    Failed = 2,
}
