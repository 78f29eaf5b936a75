using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// Everything a play keeps between frames, scenes and retries that is not a component's own: the chart
/// chosen and how it came, its prepared pictures, the player's timing and note settings as this play took
/// them, the pending loading tasks, the editor link's wishes, the pause and retry requests. The old static
/// names (<see cref="BeatmapLoader.Playing"/>, <see cref="BeatmapLoader.Delay"/>, <see cref="GamePlayLoops.PauseBtn"/>
/// and the others) stay as the way in and read and write <see cref="Current"/>.
/// </summary>
/// <remarks>
/// <see cref="Reset"/> is the one reset: it replaces the whole session with a fresh one, so nothing of an
/// earlier play can be forgotten in a list of fields. The engine's start calls it, which is where the game
/// begins and where every test bed begins. A retry does not reset the session: it keeps the chart, its
/// pictures and the intro choice, and the loader reads every setting again.
/// </remarks>
public sealed class PlaySession
{
    static PlaySession()
    {
        Engine.Resetting += Reset;
    }

    /// <summary>The session of the game as it runs now.</summary>
    public static PlaySession Current { get; private set; } = new();

    /// <summary>Starts over with a session as it is when the game starts.</summary>
    public static void Reset() => Current = new PlaySession();

    // ---- the chart ------------------------------------------------------------------------------

    /// <summary>The difficulty chosen in the song list; none when a chart was handed over directly.</summary>
    public BeatmapObject.DifficultyObject? WillPlay;

    /// <summary>Chart ID of the play; the key of its song resources.</summary>
    public string PlayingUID = "";

    /// <summary>The chart came from a folder outside the game's content; its plays are never recorded.</summary>
    public bool PlayingFromOutside;

    /// <summary>The chart's file as messages name it; empty for a chart of the game's content.</summary>
    public string PlayingFile = "";

    /// <summary>The chart of the current play; it stays through retries until the next chart is chosen.</summary>
    public BeatmapModel? Playing;

    /// <summary>The pictures prepared together with the chart; none for a chart read from a folder.</summary>
    public BeatmapResPack? PreResPack;

    /// <summary>Pending loading tasks: 1 while the loader builds, one more per picture still loading.</summary>
    public int TaskState;

    // ---- the settings as this play took them ----------------------------------------------------

    /// <summary>Game time minus chart time, in seconds.</summary>
    public float Delay;

    /// <summary>Seconds by which notes are drawn later than they are judged.</summary>
    public float VisualOffset;

    /// <summary>Note speed factor; 1 until a play has been built.</summary>
    public float FlowSpeed = 1f;

    /// <summary>The note size setting.</summary>
    public float Scale = 1f;

    /// <summary>Note scale (the size setting + 1); 1 until a play has been built.</summary>
    public float UserScale = 1f;

    /// <summary>No hit sounds.</summary>
    public bool NoHitSnd;

    /// <summary>The hit sound set (0, 1 or 2); the settings screen's sound test sets it too.</summary>
    public int HitSndSet;

    /// <summary>The early/late indicator is shown.</summary>
    public bool ShowEarlyLate;

    /// <summary>A Perfect shows its own hit effect instead of Exact's (a modifier).</summary>
    public bool DiffRealNormalPerfect;

    /// <summary>The play was started with a double tap on the loading screen: a retry keeps the intro.</summary>
    public bool DontSkipChart;

    /// <summary>When the start button was last pressed (the song list sets it).</summary>
    public DateTime StartPlayClickTime;

    // ---- the editor link ------------------------------------------------------------------------

    /// <summary>Play position asked for by the editor link, in seconds; 0 for none.</summary>
    public float EditorTime;

    /// <summary>Set by the editor link while it drives the game; the loader then makes its time jump once.</summary>
    public bool EditorLinkUsing;

    // ---- requests -------------------------------------------------------------------------------

    /// <summary>A pending request to pause (or to leave, before the music starts).</summary>
    public bool PauseRequested;

    /// <summary>A retry is on its way; further requests are ignored until it has happened.</summary>
    public bool Retrying;

    /// <summary>Whether the in-play UI is shown.</summary>
    public bool PlayUIVisibility = true;

    /// <summary>Progress of the fail fade, 0 … 1.</summary>
    public float DeadAniPro;
}
