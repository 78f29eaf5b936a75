namespace Tavren.Chart;

/// <summary>
/// The theme the play shows now: the chart's, set by the loader (and by the events that change it mid-play).
/// Kept here, under everything that reads it, so the chart's shared pictures and the skin controllers see one
/// value. It is the game's and stays over an engine reset.
/// </summary>
public static class ThemeState
{
    public static Theme Current;
}
