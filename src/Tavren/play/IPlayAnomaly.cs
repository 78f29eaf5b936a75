using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// The special event of a play, as the play sees it. The driver above the play installs itself in
/// <see cref="PlayResultHooks.Anomaly"/>; without one every play runs as a plain play.
/// </summary>
public interface IPlayAnomaly
{
    /// <summary>Chooses and prepares this play's event, once the chart, picture and music are in place.</summary>
    void Initialize();

    /// <summary>Undoes the event before a retry reloads the chart.</summary>
    void Clear();

    /// <summary>Whether the result after a clear plays another music, and which one from where.</summary>
    bool OverrideSummaryBGM(out AudioClip? clip, out float from);
}
