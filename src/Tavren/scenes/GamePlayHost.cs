/*
 * Implements the play's host interface by forwarding to the game's static stores. Install puts the
 * single Instance into PlayHost.Current, and from then on a play reads its options, texts, songs,
 * pictures and folders through it. The class holds no state of its own: what KeepChart writes goes
 * into SongResources, where Song finds the clip again under the same uid.
 */
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.Scenes;

/// <summary>The play's view of the game: the stored settings, the language tables, and the song list's resources.</summary>
public sealed class GamePlayHost : IPlayHost
{
    public static readonly GamePlayHost Instance = new();

    /// <summary>Installs the game's host for every play from now on.</summary>
    public static void Install() => PlayHost.Current = Instance;

    /// <summary>
    /// Builds a new options object from the settings on each call, so a setting changed later
    /// reaches only the options read after it.
    /// </summary>
    public PlayOptions ReadOptions() => new()
    {
        FlowSpeed = Settings.FlowSpeed,
        Scale = Settings.Scale,
        DelayMs = Settings.Delay,
        VisualOffsetMs = Settings.VisualOffset,
        NoHitSnd = Settings.NoHitSnd,
        HitSndSet = Settings.HitSndPress,
        ShowEarlyLate = Settings.ShowEarlyLateIndicator,
        HighLightMultiNotes = Settings.HighLightMultiNotes,
        BackgroundDarkness = Settings.BackgroundDarkness,
        SongItemBehaviour = Settings.SongItemBehaviour,
        BGMVolume = Settings.BGMVolume,
    };

    public string Text(string key) => Localization.Get(key);

    /// <summary>
    /// A uid that is not listed and a uid stored with a null clip both give null.
    /// </summary>
    public AudioClip? Song(string uid) => SongResources.Songs.TryGetValue(uid, out AudioClip? clip) ? clip : null;

    public Tavimg? Picture(string uid, string file) =>
        SongResources.Illustration.TryGetValue(uid, out Dictionary<string, Tavimg>? pictures) && pictures.TryGetValue(file, out Tavimg? image)
            ? image
            : null;

    public string ChartFolder(string uid) => SongResources.Path.TryGetValue(uid, out string? folder) ? folder : "";

    public string SongTitle(BeatmapMetaData meta) => SongTitleUtil.GetSongTitle(meta);

    /// <summary>
    /// Replaces whatever was stored under the uid: the beatmap list becomes a list of just this
    /// map, and a null song overwrites an earlier clip.
    /// </summary>
    public void KeepChart(string uid, BeatmapModel map, AudioClip? song)
    {
        SongResources.Beatmaps[uid] = [map];
        SongResources.Songs[uid] = song;
    }

    public void ForgetChartHitSounds() => SongResources.HitSnd.Clear();

    public bool OverflowNotified(string reality) => Settings.GetOverflowNotified(reality);

    public void SetOverflowNotified(string reality) => Settings.SetOverflowNotified(reality);
}
