namespace Tavren.Chart;

/// <summary>Conditions that must all be met.</summary>
public sealed class GameLockConfig
{
    public static readonly string[] DifficultyNames = ["Drizzle", "Sprinkle", "Cloudburst", "Clear", "Special"];

    public List<UnlockCondition> Conditions = [];
}
