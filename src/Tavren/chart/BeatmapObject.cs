using Tavren.Selection;

namespace Tavren.Chart;

/// <summary>One song of the catalogue with its difficulties, easiest first.</summary>
public sealed class BeatmapObject
{
    public string SongID = "";
    public BeatmapMetaData SharingMetaData;
    public List<DifficultyObject> Levels = [];
    public GameLockConfigGroup UnlockConfig = new();
    public bool HideBeforeUnlock;
    /// <summary>Immersion tag of the song ("RainWorld" starts the rain world's event).</summary>
    public string ImmerseTag = "";
    /// <summary>Text key of the song's origin line; empty for none.</summary>
    public string FromText = "";
    /// <summary>Length of the music in seconds (for display and checks).</summary>
    public float Length;
}
