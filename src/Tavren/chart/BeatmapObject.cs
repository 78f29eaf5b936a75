using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Chart;

/// <summary>One song of the catalogue packed with the game, with its difficulties.</summary>
public sealed class BeatmapObject
{
    public string SongID = "";
    public BeatmapMetaData SharingMetaData = new();
    public List<DifficultyObject> Levels = new();
    public bool HideBeforeUnlock;
    public string ImmerseTag = "";
    public string FromText = "";

    /// <summary>One difficulty of a song: its chart ID, look and the packed chart bytes.</summary>
    public sealed record DifficultyObject
    {
        public string Difficulty = "";
        public double DifficultyValue;
        public string Beatmapper = "";
        public string BeatmapID = "";
        public BaseThemeController.Theme UITheme;
        public byte[] BeatmapData = [];
        public BeatmapMetaData MetaData = new();
    }
}

/// <summary>What the difficulties of one song share: title, authors, music and illustration.</summary>
public sealed record BeatmapMetaData
{
    public string Title = "";
    public List<string> TitleCulture = new();
    public string LatinTitle = "";
    public string Composer = "";
    public string Illustrator = "";
    public AudioClip? AudioFile;
    /// <summary>The illustration as Tavimg bytes.</summary>
    public byte[] IllustrationFile = [];
    public AudioClip? PreviewAudio;
}
