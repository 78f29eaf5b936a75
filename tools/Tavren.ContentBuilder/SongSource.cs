using Tavren.ContentBuilder.Music;

namespace Tavren.ContentBuilder;

/// <summary>A song's source file (content/Songs/*.yaml): catalogue entry, look of its art and its score.</summary>
public sealed class SongSource
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string LatinTitle { get; set; } = "";
    public List<string> TitleCulture { get; set; } = [];
    public string Composer { get; set; } = "";
    public string Illustrator { get; set; } = "";
    public string FromText { get; set; } = "";
    public string ImmerseTag { get; set; } = "";
    public bool HideBeforeUnlock { get; set; }
    public LockGroup Unlock { get; set; } = new();
    public ArtStyle Art { get; set; } = new();
    public List<DifficultySource> Difficulties { get; set; } = [];
    public Score Music { get; set; } = new();
    /// <summary>Also write the music under these resource paths (the special events' own clips).</summary>
    public List<string> AlsoAudio { get; set; } = [];
}

public sealed class DifficultySource
{
    public string Difficulty { get; set; } = "";
    public double Value { get; set; }
    public string Id { get; set; } = "";
    public string Beatmapper { get; set; } = "";
    public string Theme { get; set; } = "Dark";
    public LockGroup Unlock { get; set; } = new();
    /// <summary>Fewest real notes the chart must have (a special event counts notes by index).</summary>
    public int MinNotes { get; set; }
    /// <summary>Notes from this index on (<see cref="TapsCount"/> of them) are plain taps: an event judges them one by one.</summary>
    public int TapsFrom { get; set; }
    public int TapsCount { get; set; }
}

public sealed class LockGroup
{
    public bool Inherit { get; set; }
    public List<List<LockCondition>> Any { get; set; } = [];
}

public sealed class LockCondition
{
    public string Type { get; set; } = "";
    public string Chart { get; set; } = "";
    public string Data { get; set; } = "";
}

public sealed class ArtStyle
{
    /// <summary>Base hue in degrees.</summary>
    public float Hue { get; set; } = 210;
    /// <summary>"rain", "city", "fireworks", "snow", "sunset", "memory", "cat", "dog", "stars", "sea", "forest", "bloom".</summary>
    public string Motif { get; set; } = "rain";
    public bool Light { get; set; }
}

/// <summary>content/Catalogue.yaml: the chapters in display order.</summary>
public sealed class CatalogueSource
{
    public List<ChapterSource> Chapters { get; set; } = [];
}

public sealed class ChapterSource
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string SubTitle { get; set; } = "";
    public string Cover { get; set; } = "";
    public string Action { get; set; } = "None";
    public float Hue { get; set; } = 210;
    public LockGroup Unlock { get; set; } = new();
    /// <summary>Song IDs in display order; the chapter "All" lists every song by itself.</summary>
    public List<string> Songs { get; set; } = [];
}
