using System.Text.Json.Serialization;
using Tavren.Runtime;

namespace Tavren.Chart;

/// <summary>
/// What the difficulties of one song share: title, credits, music and illustration. The clips and the
/// illustration bytes are built resources, named here by path and loaded when first asked for.
/// </summary>
public struct BeatmapMetaData
{
    public string Title;
    /// <summary>The languages the title is written in, by <c>Localization.LanguageType</c> member name, or "NotDefined".</summary>
    public List<string> TitleCulture;
    public string LatinTitle;
    public string Composer;
    public string Illustrator;
    /// <summary>Resource path of the music ("Songs/{song ID}/music").</summary>
    public string AudioPath;
    /// <summary>Resource path of the Tavimg illustration ("Songs/{song ID}/illustration").</summary>
    public string IllustrationPath;
    /// <summary>Resource path of the preview clip ("Songs/{song ID}/preview").</summary>
    public string PreviewPath;

    /// <summary>The music clip.</summary>
    [JsonIgnore]
    public readonly AudioClip? AudioFile => string.IsNullOrEmpty(AudioPath) ? null : Resources.Load<AudioClip>(AudioPath);

    /// <summary>The illustration as a Tavimg file.</summary>
    [JsonIgnore]
    public readonly byte[]? IllustrationFile => string.IsNullOrEmpty(IllustrationPath) ? null : Resources.Load<TextAsset>(IllustrationPath)?.Bytes;

    /// <summary>The preview clip.</summary>
    [JsonIgnore]
    public readonly AudioClip? PreviewAudio => string.IsNullOrEmpty(PreviewPath) ? null : Resources.Load<AudioClip>(PreviewPath);
}
