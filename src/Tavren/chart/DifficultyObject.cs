using System.Text.Json.Serialization;
using Tavren.Runtime;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren.Chart;

/// <summary>One difficulty of a song: its level, chart author, chart ID, theme, unlock group and metadata.</summary>
public struct DifficultyObject
{
    /// <summary>"Drizzle", "Sprinkle", "Cloudburst", "Clear" or "Special".</summary>
    public string Difficulty;
    public double DifficultyValue;
    public string Beatmapper;
    public string BeatmapID;
    public BaseThemeController.Theme UITheme;
    public GameLockConfigGroup UnlockConfig;
    public BeatmapMetaData MetaData;

    /// <summary>Resource path of the packed chart ("Charts/{chart ID}").</summary>
    [JsonIgnore]
    public readonly string BeatmapPath => "Charts/" + BeatmapID;

    /// <summary>The packed chart bytes, which the native converter turns into chart text.</summary>
    [JsonIgnore]
    public readonly byte[]? BeatmapData => Resources.Load<TextAsset>(BeatmapPath)?.Bytes;
}
