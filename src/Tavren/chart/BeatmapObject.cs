using System.Text.Json.Serialization;
using Tavren.Runtime;

namespace Tavren.Chart;

/// <summary>
/// One song of the catalogue packed with the game, with its difficulties, easiest first. The built catalogue
/// (the built-in catalogue) fills it; the music, the illustration and the packed charts are built
/// resources, named by path and loaded when first asked for.
/// </summary>
public sealed class BeatmapObject
{
    public string SongID = "";
    public BeatmapMetaData SharingMetaData = new();
    public List<DifficultyObject> Levels = new();
    public GameLockConfigGroup UnlockConfig = new();
    public bool HideBeforeUnlock;
    /// <summary>Immersion tag of the song ("RainWorld" starts the rain world's event).</summary>
    public string ImmerseTag = "";
    /// <summary>Text key of the song's origin line; empty for none.</summary>
    public string FromText = "";
    /// <summary>Length of the music in seconds.</summary>
    public float Length;

    /// <summary>One difficulty of a song: its chart ID, look, unlock group and the packed chart bytes.</summary>
    public sealed record DifficultyObject
    {
        /// <summary>"Drizzle", "Sprinkle", "Cloudburst", "Clear" or "Special".</summary>
        public string Difficulty = "";
        public double DifficultyValue;
        public string Beatmapper = "";
        public string BeatmapID = "";
        public Theme UITheme;
        public GameLockConfigGroup UnlockConfig = new();
        public BeatmapMetaData MetaData = new();

        private byte[]? beatmapData;

        /// <summary>Resource path of the packed chart.</summary>
        [JsonIgnore]
        public string BeatmapPath => "Charts/" + BeatmapID;

        /// <summary>The packed chart, which the native converter turns into chart text; read from <see cref="BeatmapPath"/> unless set.</summary>
        [JsonIgnore]
        public byte[] BeatmapData
        {
            get => beatmapData ??= Resources.Load<TextAsset>(BeatmapPath)?.Bytes ?? [];
            set => beatmapData = value;
        }
    }
}

/// <summary>What the difficulties of one song share: title, authors, music and illustration.</summary>
public sealed record BeatmapMetaData
{
    public string Title = "";
    /// <summary>The languages the title is written in, by <c>Localization.LanguageType</c> member name, or "NotDefined".</summary>
    public List<string> TitleCulture = new();
    public string LatinTitle = "";
    public string Composer = "";
    public string Illustrator = "";
    /// <summary>Resource paths of the music, the Tavimg illustration and the preview clip.</summary>
    public string AudioPath = "";
    public string IllustrationPath = "";
    public string PreviewPath = "";

    private AudioClip? audioFile, previewAudio;
    private byte[]? illustrationFile;
    private Tavimg? illustration;
    private bool illustrationGiven; // the bytes were set in code rather than read from the resource path

    /// <summary>The music clip; loaded from <see cref="AudioPath"/> unless set.</summary>
    [JsonIgnore]
    public AudioClip? AudioFile
    {
        get => audioFile ??= AudioPath.Length == 0 ? null : Resources.Load<AudioClip>(AudioPath);
        set => audioFile = value;
    }

    /// <summary>The illustration as Tavimg bytes; loaded from <see cref="IllustrationPath"/> unless set.</summary>
    [JsonIgnore]
    public byte[] IllustrationFile
    {
        get => illustrationFile ??= IllustrationPath.Length == 0 ? [] : Resources.Load<TextAsset>(IllustrationPath)?.Bytes ?? [];
        set
        {
            illustrationFile = value;
            illustrationGiven = true;
            illustration = null;
        }
    }

    /// <summary>
    /// The illustration as an image, shared by everyone who shows it so that it is decoded once: the game's
    /// resource at <see cref="IllustrationPath"/>, else an image of <see cref="IllustrationFile"/> kept with this
    /// record; none without either. A file that is not a Tavimg image fails with its header error.
    /// </summary>
    [JsonIgnore]
    public Tavimg? Illustration
    {
        get
        {
            if (illustration != null) return illustration;
            if (!illustrationGiven && IllustrationPath.Length > 0) return illustration = Tavimg.Load(IllustrationPath);
            byte[] bytes = IllustrationFile;
            return bytes.Length == 0 ? null : illustration = Tavimg.FromBytes(bytes);
        }
    }

    /// <summary>The preview clip; loaded from <see cref="PreviewPath"/> unless set.</summary>
    [JsonIgnore]
    public AudioClip? PreviewAudio
    {
        get => previewAudio ??= PreviewPath.Length == 0 ? null : Resources.Load<AudioClip>(PreviewPath);
        set => previewAudio = value;
    }
}
