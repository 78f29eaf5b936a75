using System.Numerics;
using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// Turns the touches of each frame into input records, one per finger, hands the frame to judgement and
/// drops the fingers that have lifted. All of its state is static: judgement, the result screen and the
/// loader reach it without a reference.
/// </summary>
/// <remarks>
/// Capture, judgement and removal run in one late step, so judgement always sees this frame's records. The
/// scene creates this component before the audio clock, so the clock steps after judgement in each frame.
/// </remarks>
public sealed class HitInput : Component
{
    public enum InputDevice
    {
        Touch = 0,
        Keyboard = 1,
    }

    public enum InputStatus
    {
        /// <summary>The touch began this frame.</summary>
        FirstFrame = 0,
        Lasting = 1,

        /// <summary>The touch ended or was cancelled this frame.</summary>
        LastFrame = 2,
    }

    /// <summary>One finger.</summary>
    public sealed class InputData
    {
        private readonly HashSet<LineController> lines = new();

        /// <summary>The touch's current position in the world (updated every frame, despite the name).</summary>
        public Vector2 DownPosition;

        /// <summary>The platform's finger identifier.</summary>
        public int Signature;

        /// <summary>The touch has caught a drag.</summary>
        public bool IsPending;

        /// <summary>The touch counts as holding holds while game time is at most this; −1 for a new record.</summary>
        public float DueTime = -1f;

        /// <summary>Game time at which the touch went down (the press's own moment, not the frame's).</summary>
        public float ProduceTime;

        /// <summary>
        /// The game time this frame's judgement of the touch goes by: the moment it went down or lifted in the
        /// frame that reports it, the frame's time while it stays. <see cref="RawTime"/> is the same moment on the
        /// clock without the look-ahead.
        /// </summary>
        public float Time;
        public float RawTime;

        /// <summary>The note that took this touch, if any.</summary>
        public HitObject? Occupied;

        public InputStatus Status;

        /// <summary>The lines whose touch areas contain the current position; null when there are none.</summary>
        public HashSet<LineController>? Line;

        /// <summary>Sets <see cref="Line"/> to the lines owning the touch areas in <paramref name="areas"/>.</summary>
        public void SetLines(List<BoxCollider2D> areas)
        {
            lines.Clear();
            for (int i = 0; i < areas.Count; i++)
            {
                if (LineController.Colliders.TryGetValue(areas[i], out LineController? line)) lines.Add(line);
            }
            Line = lines.Count > 0 ? lines : null;
        }

        public override string ToString() => $"finger {Signature} {Status} at {DownPosition}";
    }

    /// <summary>The only capture device the game is built with.</summary>
    public const InputDevice Device = InputDevice.Touch;

    static HitInput()
    {
        Engine.Resetting += static () =>
        {
            ResetValues();
            CancelTimes.Clear();
        };
    }

    /// <summary>The live records, in order of first appearance.</summary>
    public static readonly List<InputData> All = new();

    /// <summary>End and start time of the hold most recently taken by a touch; −1 after a reset.</summary>
    public static float LatestDueTime = -1f;
    public static float LatestStartTime = -1f;

    /// <summary>Game times at which the platform cancelled a touch (the result screen warns near them).</summary>
    public static readonly List<float> CancelTimes = new();

    /// <summary>The clock's reading when judgement last took this frame's touches, and that frame (diagnostics).</summary>
    public static double JudgedAt;
    public static int JudgedFrame = -1;

    private static HitObject? latestHold;
    private static readonly List<BoxCollider2D> hits = new();
    private bool focused = true;

    /// <summary>The hold most recently taken by a touch.</summary>
    public static HitObject? LatestHold => latestHold;

    /// <summary>Game time at which the latest finger that was holding lifted, and the frame that reported it.</summary>
    private static float liftTime = float.NaN;
    private static int liftFrame = -1;

    /// <summary>
    /// When holding stopped, as a hold that finds itself let go at frame time <paramref name="now"/> asks: the lift
    /// of a holding finger reported in this frame or the one before (a lifted finger still counts in the frame that
    /// reports it), else <paramref name="now"/>.
    /// </summary>
    public static float LeftAt(float now) =>
        liftFrame >= Runtime.Time.FrameCount - 1 && liftTime < now ? liftTime : now;

    /// <summary>Forgets every finger and the latest hold.</summary>
    public static void ResetValues()
    {
        All.Clear();
        latestHold = null;
        liftTime = float.NaN;
        liftFrame = -1;
        LatestDueTime = -1f;
        LatestStartTime = -1f;
    }

    /// <summary>
    /// A touch took hold <paramref name="hold"/>: every finger already holding something that lasts beyond
    /// the hold's start, or that landed together with it, now counts as holding until the hold's end.
    /// </summary>
    public static void UpdateLatestHold(HitObject hold)
    {
        LatestDueTime = hold.To;
        LatestStartTime = hold.From;
        for (int i = 0; i < All.Count; i++)
        {
            InputData r = All[i];
            if (hold.From < r.DueTime - JudgeWindows.Valid || MathF.Abs(r.ProduceTime - hold.From) <= JudgeWindows.Valid)
                r.DueTime = hold.To;
        }
        latestHold = hold;
    }

    /// <summary>Reads this frame's touches into <see cref="All"/>.</summary>
    public static void Capture()
    {
        Camera? camera = Camera.Main;
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            InputStatus status = touch.Phase switch
            {
                TouchPhase.Began => InputStatus.FirstFrame,
                TouchPhase.Ended or TouchPhase.Canceled => InputStatus.LastFrame,
                _ => InputStatus.Lasting,
            };
            InputData record = Find(touch.FingerId);
            record.Status = status;
            // A press or lift counts when it happened: between two frames, the clock is read at its own moment.
            if (status == InputStatus.Lasting)
            {
                record.Time = AudioUpdate.Time;
                record.RawTime = AudioUpdate.RawTime;
            }
            else
            {
                record.Time = AudioUpdate.TimeAt(touch.Time);
                record.RawTime = AudioUpdate.RawTimeAt(touch.Time);
            }
            float now = record.Time;
            if (status == InputStatus.FirstFrame)
            {
                record.ProduceTime = now;
                record.DueTime = LatestDueTime;
            }
            Vector3 world = camera != null ? camera.ScreenToWorldPoint(touch.Position) : new Vector3(touch.Position, 0f);
            var point = new Vector2(world.X, world.Y);
            Physics2D.OverlapPointAll(point, hits);
            record.SetLines(hits);
            record.DownPosition = point;
            if (touch.Phase == TouchPhase.Canceled) CancelTimes.Add(now);
            if (status == InputStatus.LastFrame && record.DueTime >= record.RawTime)
            {
                liftTime = now;
                liftFrame = Runtime.Time.FrameCount;
            }
        }
    }

    private static InputData Find(int signature)
    {
        for (int i = 0; i < All.Count; i++)
        {
            if (All[i].Signature == signature) return All[i];
        }
        var record = new InputData { Signature = signature };
        All.Add(record);
        return record;
    }

    /// <summary>Drops the records of fingers that lifted this frame.</summary>
    public static void RemoveEnded() => All.RemoveAll(static r => r.Status == InputStatus.LastFrame);

    /// <summary>A touch in flight is forgotten when the game is sent away or comes back.</summary>
    public static void OnApplicationPause()
    {
        All.Clear();
        CancelTimes.Clear();
    }

    protected override void Awake()
    {
        ResetValues();
        focused = Screen.IsFocused;
    }

    /// <summary>Set while the play's frame driver (<see cref="PlayFrame"/>) runs <see cref="LateStep"/> in its order.</summary>
    public bool SteppedByPlayFrame;

    protected override void LateUpdate()
    {
        if (!SteppedByPlayFrame) LateStep();
    }

    /// <summary>The frame's touches, then judgement unless the play is over or paused.</summary>
    public void LateStep()
    {
        if (Screen.IsFocused != focused)
        {
            focused = Screen.IsFocused;
            OnApplicationPause();
        }
        Capture();
        if (HitResult.Instance.Status == ResultStatus.None && !GamePlayLoops.PauseScreenShown)
        {
            JudgedAt = Runtime.Time.Clock.Now;
            JudgedFrame = Runtime.Time.FrameCount;
            HitJudge.CallJudgeEvents();
        }
        RemoveEnded();
    }
}
