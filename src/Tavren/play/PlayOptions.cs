namespace Tavren.Play;

/// <summary>
/// The player's settings as a play takes them, read afresh at every load and retry (and the music volume when
/// the result begins). The game above the play fills it in from the stored settings (<see cref="IPlayHost"/>).
/// </summary>
public sealed class PlayOptions
{
    /// <summary>The note speed setting; a play runs at this + 0.75.</summary>
    public float FlowSpeed;

    /// <summary>The note size setting.</summary>
    public float Scale;

    /// <summary>The audio offset, in milliseconds.</summary>
    public float DelayMs;

    /// <summary>How much later notes are drawn than judged, in milliseconds.</summary>
    public float VisualOffsetMs;

    /// <summary>No hit sounds.</summary>
    public bool NoHitSnd;

    /// <summary>The hit sound set, 0, 1 or 2.</summary>
    public int HitSndSet;

    /// <summary>Show the early/late indicator.</summary>
    public bool ShowEarlyLate;

    /// <summary>Notes at the same time get the double-note look.</summary>
    public bool HighLightMultiNotes;

    /// <summary>How dark the backdrop is, 0 … 1.</summary>
    public float BackgroundDarkness;

    /// <summary>0 or 1: whether a retry skips the lead-in, together with the double tap of the loading screen.</summary>
    public int SongItemBehaviour;

    /// <summary>The music volume.</summary>
    public float BGMVolume;
}
