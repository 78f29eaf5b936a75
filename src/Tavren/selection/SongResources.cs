using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>
/// The resources of the charts about to be played or being played, keyed by chart ID. The song list fills
/// them when a play starts; the play scene reads them.
/// </summary>
public static class SongResources
{
    static SongResources()
    {
        Engine.Quitting += ReleaseAll;
    }

    /// <summary>The folder a chart's files come from; empty for a chart packed with the game.</summary>
    public static readonly Dictionary<string, string> Path = new();

    /// <summary>Decoded illustrations by file name; a catalogue chart has one, "illustration.png".</summary>
    public static readonly Dictionary<string, Dictionary<string, Tavimg>> Illustration = new();

    /// <summary>The chart models; the chart loader fills it.</summary>
    public static readonly Dictionary<string, List<BeatmapModel>> Beatmaps = new();

    /// <summary>The music of each chart.</summary>
    public static readonly Dictionary<string, AudioClip?> Songs = new();

    /// <summary>The chart's own hit sounds, by sound name.</summary>
    public static readonly Dictionary<string, AudioClip> HitSnd = new();

    /// <summary>The folder "Songs" in the player's data folder, where charts from outside the game live; made when first asked for.</summary>
    public static string DataPath
    {
        get
        {
            string path = DataFolder.Combine("Songs");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Forgets every entry of one chart (before it is registered again).</summary>
    public static void Remove(string id)
    {
        Path.Remove(id);
        Illustration.Remove(id);
        Songs.Remove(id);
        Beatmaps.Remove(id);
    }

    /// <summary>
    /// Lets go of a chart from outside the game that is about to be replaced or removed: its folder, its
    /// decoded illustrations (released, as nothing else owns them), its music and its charts.
    /// </summary>
    public static void Unload(string id)
    {
        if (Path.Remove(id, out string? from) && Illustration.TryGetValue(id, out Dictionary<string, Tavimg>? images) && from.Length > 0)
        {
            foreach (Tavimg image in images.Values) image.Dispose();
        }
        Illustration.Remove(id);
        Songs.Remove(id);
        Beatmaps.Remove(id);
    }

    /// <summary>
    /// At quit: every image decoded for a chart from outside the game is released, and every table is
    /// emptied so the clips and charts go. A catalogue chart's illustration belongs to the catalogue, which
    /// shares it with the song list; it is only let go here.
    /// </summary>
    public static void ReleaseAll()
    {
        foreach ((string id, Dictionary<string, Tavimg> images) in Illustration)
        {
            if (!Path.TryGetValue(id, out string? from) || from.Length == 0) continue;
            foreach (Tavimg image in images.Values) image.Dispose();
        }
        Path.Clear();
        Illustration.Clear();
        Beatmaps.Clear();
        Songs.Clear();
        HitSnd.Clear();
    }
}
