using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>One special event of particular charts: when it runs, what it prepares, its timed steps and how it ends.</summary>
public interface IAnomaliesProvider
{
    /// <summary>Whether the event runs in this play (player marks, modifiers, grades).</summary>
    bool CanEnable();

    /// <summary>Receives the play scene's resource objects by name and prepares the ones it drives.</summary>
    void Initialize(Dictionary<string, GameObject> resources);

    /// <summary>The play has ended; true when the event takes over the end-of-play presentation.</summary>
    bool HandleEndPlay();

    /// <summary>Undoes everything the event changed, before a retry.</summary>
    void Clear();

    /// <summary>Whether the result screen plays another music, and which one from where.</summary>
    bool OverrideSummaryBGM(out AudioClip? clip, out float pos)
    {
        clip = null;
        pos = 0f;
        return false;
    }

    /// <summary>The timed steps of this play.</summary>
    AnomaliesTimings[] ConfigureTimings();
}
