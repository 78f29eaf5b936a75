namespace Tavren.Chart;

/// <summary>Alternatives of which any one unlocks; an empty group is always met.</summary>
public sealed class GameLockConfigGroup
{
    /// <summary>Difficulty from easiest to hardest, compared with lower-cased names.</summary>
    public static readonly string[] DifficultyNames = ["drizzle", "sprinkle", "cloudburst", "clear", "special"];

    public List<GameLockConfig> Configs = [];
    /// <summary>Met as well when a harder difficulty of the same song is unlocked.</summary>
    public bool InheritHarderChart;
}
