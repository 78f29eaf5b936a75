namespace Tavren.Chart;

/// <summary>A chart's colour theme; the value indexes every per-theme table of the play screen.</summary>
public enum Theme
{
    Dark = 0,
    Light = 1,
    SuperStructure = 2,
    BioEngineering = 3,
    SkyIsland = 4,
}
