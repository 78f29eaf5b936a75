namespace Tavren.Audio;

/// <summary>
/// The clock of a play. For now only the two time values that the rest of the game reads; the part that
/// derives them from music playback each frame is still to come, so until then whoever drives a play (or a
/// test) sets them.
/// </summary>
public partial class AudioUpdate
{
    /// <summary>Game time in seconds, latency-compensated; negative during the countdown.</summary>
    public static float Time;

    /// <summary>The same time without the latency term; judgement reads this one.</summary>
    public static float RawTime;
}
