using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// What the play needs from the game above it — the player's settings, the language tables, the song list's
/// resources — without naming the folders that hold them. The game installs one
/// (<see cref="PlayHost.Current"/>) before a play scene is built.
/// </summary>
public interface IPlayHost
{
    /// <summary>The settings a play takes, read now.</summary>
    PlayOptions ReadOptions();

    /// <summary>The text of <paramref name="key"/> in the player's language.</summary>
    string Text(string key);

    /// <summary>The music of chart <paramref name="uid"/>; null when it has none.</summary>
    AudioClip? Song(string uid);

    /// <summary>The picture <paramref name="file"/> of chart <paramref name="uid"/>'s song (its illustration), when it is loaded.</summary>
    Tavimg? Picture(string uid, string file);

    /// <summary>The folder chart <paramref name="uid"/> was read from; empty for a chart of the game's content.</summary>
    string ChartFolder(string uid);

    /// <summary>The title of a song as the player chose titles to be shown.</summary>
    string SongTitle(BeatmapMetaData meta);

    /// <summary>Keeps <paramref name="map"/> and its music as the song resources of chart <paramref name="uid"/>.</summary>
    void KeepChart(string uid, BeatmapModel map, AudioClip? song);

    /// <summary>The play scene closes: the chart's own hit sounds go.</summary>
    void ForgetChartHitSounds();

    /// <summary>Whether the player was already told that the rating <paramref name="reality"/> is capped.</summary>
    bool OverflowNotified(string reality);

    /// <summary>Remembers that the player was told about <paramref name="reality"/>.</summary>
    void SetOverflowNotified(string reality);
}
