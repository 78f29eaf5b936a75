namespace Tavren.Shell;

/// <summary>
/// Base of every component that re-skins a play-screen element for the chart's colour theme.
/// The theme enumeration is part of the chart data; the controllers themselves live with the play screen.
/// </summary>
public abstract partial class BaseThemeController
{
    /// <summary>The five themes; the value indexes every per-theme table.</summary>
    public enum Theme
    {
        Dark = 0,
        Light = 1,
        SuperStructure = 2,
        BioEngineering = 3,
        SkyIsland = 4,
    }
}
