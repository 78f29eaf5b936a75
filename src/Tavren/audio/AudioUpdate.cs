using Tavren.Runtime;
using RuntimeTime = Tavren.Runtime.Time;

namespace Tavren.Audio;

/// <summary>
/// The game clock of a scene that plays timed music. Everything that moves or is judged reads
/// <see cref="Time"/>, so the clock lives in static fields that any code can reach without a reference.
///
/// The music player reports its position coarsely (in steps of a device buffer), so between reports the
/// time is extrapolated from a stopwatch, pushed ahead by how long a frame takes to update and draw, slowly
/// pulled back towards the reported position, and snapped to it when the two are 0.2 s apart. Before the
/// music starts the time counts up from −<see cref="PrepareDuration"/> on the wall clock; after the music
/// runs out it goes on counting from the clip's length, so a play can finish after its music.
///
/// The clock steps once per frame (<see cref="Step"/>, from its late callback) and every reader of the next
/// frame sees that one value. In a play the line and note updates (whose duration is pushed with
/// <see cref="PushFrameLatency"/>) and the input and judgement step must run before it within the frame: the
/// play's frame driver calls the three in that order and the clock then skips its own late callback
/// (<see cref="SteppedByPlayFrame"/>). Then a whole frame, update and late phase alike, works from the same
/// time, and the latency of the frame that just ran is already in the window when the clock looks ahead.
///
/// Its state is read by everyone and changed only through its operations: <see cref="Park"/>,
/// <see cref="Countdown(float)"/>, <see cref="HoldCountdown"/>, <see cref="StartMusic"/>, <see cref="Seek"/>,
/// <see cref="ForceUpdate"/> (the resync), <see cref="SetPlaySpeed"/>, <see cref="ClearResyncCount"/> and, for
/// scenes without a clock of their own, <see cref="HoldAt(float)"/>.
/// </summary>
public sealed class AudioUpdate : Component
{
    public enum SyncTimeSourceType
    {
        /// <summary>The stopwatch extrapolation between position reports.</summary>
        RealTime = 0,
    }

    /// <summary>How many frame latencies the look-ahead averages over.</summary>
    public const int LatencyWindowSize = 60;

    /// <summary>Drift samples averaged before the mean is taken as a correction.</summary>
    private const int DriftBatchSize = 20;

    /// <summary>A mean drift at or below this is measurement noise, not a drift worth correcting.</summary>
    private const float DriftNoise = 0.0005f;

    /// <summary>Correction still owed below this is left alone rather than dribbled in.</summary>
    private const float MinimumCorrection = 0.01f;

    /// <summary>At most one correction step per this many seconds, whatever the frame rate.</summary>
    private const float CorrectionInterval = 0.016f;

    /// <summary>A gap this large between the clock and the music is a seek or a stall: jump instead of drifting.</summary>
    private const float SnapDistance = 0.2f;

    /// <summary>Wait before the music starts when it is parked somewhere other than the beginning.</summary>
    private const float ParkedStartWait = 3f;

    static AudioUpdate()
    {
        Engine.Resetting += ResetStatics;
    }

    /// <summary>The scene's music, the player on this component's object.</summary>
    public static MusicPlayer? Audio { get; private set; }

    public static AudioUpdate? Instance { get; private set; }

    /// <summary>The game time in seconds: what everybody reads. Negative during the countdown.</summary>
    public static float Time { get; private set; }

    /// <summary>
    /// The extrapolated music time without the look-ahead; judgement reads this. While the music is not
    /// followed (the countdown, a pause, after its end) there is no look-ahead and it equals <see cref="Time"/>.
    /// </summary>
    public static float RawTime { get; private set; }

    /// <summary>The music has been started for this play (false during the countdown).</summary>
    public static bool Started { get; private set; }

    /// <summary>Wall-clock time at which the current countdown began.</summary>
    public static DateTime StartTime { get; private set; }

    /// <summary>Wall-clock time at which playback last stopped.</summary>
    public static DateTime EndTime { get; private set; }

    /// <summary>Length of the countdown before the music, set per chart by the loader.</summary>
    public static float PrepareDuration { get; private set; } = 3f;

    /// <summary>How fast stopwatch seconds count as music seconds (an anomaly slows the music with it).</summary>
    public static float PlaySpeed { get; private set; } = 1f;

    /// <summary>Music position at the last (re)synchronisation.</summary>
    public static float BeginSyncTime { get; private set; }

    /// <summary>Last music position seen to change.</summary>
    public static float LastAudioTime { get; private set; }

    /// <summary>Drift samples in the current batch, and their sum (position − <see cref="Time"/>).</summary>
    public static int SyncDetectCount { get; private set; }
    public static float DeSyncTime { get; private set; }

    /// <summary>Correction added to the extrapolated time, and the part of it still to be applied.</summary>
    public static float SyncTimeOffset { get; private set; }
    public static float SyncTimeOffsetBuffer { get; private set; }

    /// <summary>Seconds since the last correction step.</summary>
    public static float SyncCycle { get; private set; }

    /// <summary>Hard resynchronisations so far; the play loop clears it (<see cref="ClearResyncCount"/>) whenever it passes 5.</summary>
    public static int FixedCount { get; private set; }

    /// <summary>Raised when the countdown ends and the clock starts the music (the play loop restarts an animation on it).</summary>
    public static event Action? MusicStarted;

    /// <summary>
    /// Whether a chart is in play: only then does the end of the countdown start the music. The play installs
    /// it; with none installed no countdown starts anything.
    /// </summary>
    public static Func<bool>? ChartInPlay;

    /// <summary>Restarted at every (re)synchronisation; runs on the game's clock so headless runs step it exactly.</summary>
    internal static ClockWatch updateWatch = new();

    /// <summary>The game clock's moment (<see cref="IClock.Now"/>) at which <see cref="Time"/> was taken, and how many
    /// game seconds a clock second is from there: <see cref="PlaySpeed"/> while the music is followed, 1 on the wall
    /// clock (countdown, after the end), 0 while the time stands (paused, or set from outside).</summary>
    private static double sampledAt;
    private static float rate;

    /// <summary>Whether the music was playing at the last refresh.</summary>
    private static bool playing;

    /// <summary>The music position as read at the top of the last refresh; the one read of the player per frame.</summary>
    private static float position;

    /// <summary>Runs outside a play: no countdown, no automatic start, no running on past the end.</summary>
    public bool PreviewMode;

    public SyncTimeSourceType SyncTimeSource;

    /// <summary>The last <see cref="LatencyWindowSize"/> frame latencies in seconds, oldest first.</summary>
    public LatencyWindow FrameLatency { get; } = new(LatencyWindowSize);

    /// <summary>
    /// <see cref="Time"/> as it was, or will be, at the moment <paramref name="instant"/> of the game's clock: the
    /// time of a press that happened between two frames. Exactly <see cref="Time"/> at the moment it was taken.
    /// </summary>
    public static float TimeAt(double instant) => Time + (float)((instant - sampledAt) * rate);

    /// <summary><see cref="RawTime"/> at the moment <paramref name="instant"/>, like <see cref="TimeAt"/>.</summary>
    public static float RawTimeAt(double instant) => RawTime + (float)((instant - sampledAt) * rate);

    /// <summary>The clock's moment the current time was taken at (see <see cref="TimeAt"/>).</summary>
    public static double SampledAt => sampledAt;

    /// <summary>Game seconds per clock second from <see cref="SampledAt"/>.</summary>
    public static float Rate => rate;

    /// <summary>Puts every static value back to how it is when the game starts.</summary>
    public static void ResetStatics()
    {
        Audio = null;
        Instance = null;
        Time = RawTime = 0f;
        Started = false;
        StartTime = EndTime = default;
        PrepareDuration = 3f;
        PlaySpeed = 1f;
        BeginSyncTime = LastAudioTime = 0f;
        SyncDetectCount = 0;
        DeSyncTime = SyncTimeOffset = SyncTimeOffsetBuffer = SyncCycle = 0f;
        FixedCount = 0;
        updateWatch = new ClockWatch();
        playing = false;
        position = 0f;
        sampledAt = 0;
        rate = 0f;
    }

    protected override void Awake()
    {
        updateWatch = new ClockWatch();
        Audio = GetComponent<MusicPlayer>();
        if (Audio == null) Log.Warning($"AudioUpdate on '{Name}' has no music player beside it; the clock will not move");
        Instance = this;
        playing = false;
        SyncTimeSource = SyncTimeSourceType.RealTime;
        FrameLatency.Clear();
    }

    /// <summary>
    /// A clock switched on again (a screen that lent the clock to another one for a while) becomes the clock of
    /// the scene once more and follows its own player from the next step.
    /// </summary>
    protected override void OnEnable()
    {
        if (Instance == this) return;
        Instance = this;
        Audio = GetComponent<MusicPlayer>();
        playing = false;
        FrameLatency.Clear();
    }

    protected override void OnDestroy()
    {
        // A clock that has already been replaced leaves the new one's state alone.
        if (Instance != this) return;
        updateWatch.Stop();
        Instance = null;
        if (Audio != null && Audio.GameObject == GameObject) Audio = null;
    }

    /// <summary>Appends one frame's update latency; beyond the window's size the oldest falls out.</summary>
    public void PushFrameLatency(float seconds) => FrameLatency.Push(seconds);

    /// <summary>Adds the render time to the newest frame's latency; nothing when no frame latency is there yet.</summary>
    public void PushRenderLatency(float seconds) => FrameLatency.AddToNewest(seconds);

    // ---- the clock's operations: the only way the play changes it ------------------------------

    /// <summary>
    /// A new play (the first or a retry): the music plays at normal speed, nothing of the last play's drift
    /// tracking or resynchronisations is kept, and the countdown of <paramref name="prepareDuration"/> seconds
    /// waits from now. With <paramref name="showCountdown"/> the time, raw and with look-ahead alike, stands at
    /// the countdown's start, −<paramref name="prepareDuration"/>, until the next step: nothing judged in the
    /// frame of a retry sees where the last play ended.
    /// </summary>
    public static void Park(float prepareDuration, bool showCountdown)
    {
        PlaySpeed = 1f;
        FixedCount = 0;
        BeginSyncTime = LastAudioTime = 0f;
        SyncDetectCount = 0;
        DeSyncTime = SyncTimeOffset = SyncTimeOffsetBuffer = SyncCycle = 0f;
        Countdown(prepareDuration);
        if (!showCountdown) return;
        Time = RawTime = -prepareDuration;
        sampledAt = RuntimeTime.Clock.Now;
        rate = 0f;
    }

    /// <summary>The music waits <paramref name="duration"/> seconds from now before it starts (a countdown).</summary>
    public static void Countdown(float duration) => Countdown(duration, RuntimeTime.Now);

    /// <summary>The music waits <paramref name="duration"/> seconds from the wall-clock moment <paramref name="since"/>.</summary>
    public static void Countdown(float duration, DateTime since)
    {
        PrepareDuration = duration;
        StartTime = since;
        Started = false;
    }

    /// <summary>The countdown begins again from now, as long as it is held (the chart is still loading).</summary>
    public static void HoldCountdown()
    {
        StartTime = RuntimeTime.Now;
        Started = false;
    }

    /// <summary>The music starts now, with no countdown; the clock follows it from its next step or <see cref="ForceUpdate"/>.</summary>
    public static void StartMusic()
    {
        Started = true;
        StartTime = RuntimeTime.Now;
        Audio?.Play();
    }

    /// <summary>Moves the music to <paramref name="position"/> seconds; the clock follows at its next step or <see cref="ForceUpdate"/>.</summary>
    public static void Seek(float position)
    {
        if (Audio != null) Audio.Time = position;
    }

    /// <summary>Stopwatch seconds count as <paramref name="speed"/> music seconds from now on (a special event slows the music).</summary>
    public static void SetPlaySpeed(float speed) => PlaySpeed = speed;

    /// <summary>The count of hard resynchronisations starts over.</summary>
    public static void ClearResyncCount() => FixedCount = 0;

    /// <summary>
    /// The time stands at <paramref name="time"/> (raw and with look-ahead alike) until the clock next steps: for
    /// scenes without a clock of their own that set the time frame by frame (test beds, benchmarks, still previews).
    /// </summary>
    public static void HoldAt(float time) => HoldAt(time, time);

    /// <summary>Like <see cref="HoldAt(float)"/>, with the raw time that judgement reads set apart.</summary>
    public static void HoldAt(float time, float rawTime)
    {
        Time = time;
        RawTime = rawTime;
    }

    /// <summary>
    /// Hard resynchronisation (resync): the clock jumps to the music's position, without look-ahead, and every
    /// correction in progress is dropped.
    /// </summary>
    public static void ForceUpdate()
    {
        if (Audio == null) return;
        position = Audio.Time;
        Resync(position);
    }

    private static void Resync(float at)
    {
        BeginSyncTime = at;
        updateWatch.Restart();
        sampledAt = RuntimeTime.Clock.Now;
        rate = playing ? PlaySpeed : 0f;
        Time = RawTime = at;
        LastAudioTime = at;
        SyncDetectCount = 0;
        DeSyncTime = 0f;
        SyncCycle = 0f;
        SyncTimeOffset = 0f;
        SyncTimeOffsetBuffer = 0f;
    }

    /// <summary>Set while a play's frame driver steps this clock in its own order (see <see cref="Step"/>).</summary>
    public bool SteppedByPlayFrame;

    protected override void LateUpdate()
    {
        if (!SteppedByPlayFrame) Step();
    }

    /// <summary>The clock's step of the frame, and the start of the music when a countdown is over.</summary>
    public void Step()
    {
        SyncCycle += RuntimeTime.UnscaledDeltaTime;
        Refresh();
        if (Started || PreviewMode || Audio == null || ChartInPlay == null || !ChartInPlay()) return;
        // A music parked at 0 waits out the countdown; one parked elsewhere (a jump into the chart) gets a
        // fixed lead-in instead.
        float wait = position == 0f ? PrepareDuration : ParkedStartWait;
        if (SecondsSince(StartTime) < wait) return;
        Started = true;
        Audio.Play();
        MusicStarted?.Invoke();
    }

    /// <summary>One clock step. Reads the music player once; everything below works from that reading.</summary>
    public void Refresh()
    {
        MusicPlayer? audio = Audio;
        if (audio == null) return;
        position = audio.Time;
        bool isPlaying = audio.IsPlaying;
        float length = audio.Length;

        rate = 0f;
        if (playing)
        {
            sampledAt = RuntimeTime.Clock.Now;
            rate = PlaySpeed;
            Time = MathF.Max(0f, SourceTime());
            TrackDrift();
        }

        if (isPlaying && !playing)
        {
            playing = true;
            updateWatch.Restart();
            sampledAt = RuntimeTime.Clock.Now;
            rate = PlaySpeed;
            BeginSyncTime = Time = RawTime = position;
            SyncTimeOffset = SyncTimeOffsetBuffer = 0f;
            SyncDetectCount = 0;
            DeSyncTime = 0f;
            SyncCycle = 0f;
        }
        else if (!isPlaying && playing)
        {
            playing = false;
            rate = 0f;
            updateWatch.Stop();
            // A player that runs out jumps back to 0; the clock stays at the end instead of following it.
            Time = Time - position >= length - 2f ? length : position;
            EndTime = RuntimeTime.Now;
        }

        if (!PreviewMode && !playing && Time >= length - 0.01f)
        {
            // The music is over: keep counting on the wall clock so the play can finish after it.
            Time = RawTime = length + SecondsSince(EndTime);
            sampledAt = RuntimeTime.FrameStart;
            rate = 1f;
            return;
        }

        if (!Started && position == 0f && !PreviewMode)
        {
            Time = SecondsSince(StartTime) - PrepareDuration;
            sampledAt = RuntimeTime.FrameStart;
            rate = 1f;
        }
        if (Time > 0f && MathF.Abs(position - Time) >= SnapDistance)
        {
            FixedCount++;
            Resync(position);
        }
        if (Time < -PrepareDuration)
        {
            Time = -PrepareDuration;
            rate = 0f;
        }
        // Judgement reads the raw time: it must not keep the last play's value through a countdown, nor
        // stand still after the music while the time counts on.
        if (!playing) RawTime = Time;
    }

    /// <summary>The stopwatch extrapolation with the look-ahead; stores the part without it in <see cref="RawTime"/>.</summary>
    private float SourceTime()
    {
        RawTime = BeginSyncTime + (float)updateWatch.Elapsed * PlaySpeed + SyncTimeOffset;
        return RawTime + FrameLatency.Mean();
    }

    /// <summary>
    /// Collects the drift of each new position report against the clock; a batch whose mean is more than
    /// noise is owed as correction, which is then paid in tenths, at most one step per interval, so the
    /// clock never visibly jumps for a small drift.
    /// </summary>
    private static void TrackDrift()
    {
        if (MathF.Abs(position - LastAudioTime) >= 0.001f)
        {
            LastAudioTime = position;
            DeSyncTime += position - Time;
            SyncDetectCount++;
            if (SyncDetectCount >= DriftBatchSize)
            {
                float mean = DeSyncTime / SyncDetectCount;
                if (MathF.Abs(mean) > DriftNoise) SyncTimeOffsetBuffer += mean;
                SyncDetectCount = 0;
                DeSyncTime = 0f;
            }
        }
        if (SyncCycle >= CorrectionInterval && MathF.Abs(SyncTimeOffsetBuffer) >= MinimumCorrection)
        {
            float step = SyncTimeOffsetBuffer / 10f;
            SyncTimeOffset += step;
            SyncTimeOffsetBuffer -= step;
            SyncCycle = 0f;
        }
    }

    private static float SecondsSince(DateTime then) => (float)(RuntimeTime.Now - then).TotalSeconds;

    /// <summary>The last few frame latencies in a fixed ring: pushing one each frame allocates nothing.</summary>
    public sealed class LatencyWindow
    {
        private readonly float[] values;
        private int oldest;

        public LatencyWindow(int capacity)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
            values = new float[capacity];
        }

        public int Count { get; private set; }

        public int Capacity => values.Length;

        /// <summary>The <paramref name="index"/>-th latency, oldest first.</summary>
        public float this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
                return values[(oldest + index) % values.Length];
            }
        }

        public void Push(float seconds)
        {
            if (Count < values.Length)
            {
                values[(oldest + Count) % values.Length] = seconds;
                Count++;
                return;
            }
            values[oldest] = seconds;
            oldest = (oldest + 1) % values.Length;
        }

        public void AddToNewest(float seconds)
        {
            if (Count == 0) return;
            values[(oldest + Count - 1) % values.Length] += seconds;
        }

        /// <summary>The arithmetic mean, 0 when empty. Summed afresh each time so no rounding error builds up.</summary>
        public float Mean()
        {
            if (Count == 0) return 0f;
            float sum = 0f;
            for (int i = 0; i < Count; i++) sum += values[(oldest + i) % values.Length];
            return sum / Count;
        }

        public void Clear()
        {
            Count = 0;
            oldest = 0;
        }
    }

    /// <summary>A stopwatch on the game's clock (<see cref="RuntimeTime.Clock"/>), read live.</summary>
    public sealed class ClockWatch
    {
        private double startedAt;
        private double stoppedElapsed;

        public bool IsRunning { get; private set; }

        /// <summary>Seconds counted so far.</summary>
        public double Elapsed => IsRunning ? RuntimeTime.Clock.Now - startedAt : stoppedElapsed;

        /// <summary>Starts counting from 0.</summary>
        public void Restart()
        {
            startedAt = RuntimeTime.Clock.Now;
            stoppedElapsed = 0;
            IsRunning = true;
        }

        /// <summary>Freezes the count where it is.</summary>
        public void Stop()
        {
            if (!IsRunning) return;
            stoppedElapsed = RuntimeTime.Clock.Now - startedAt;
            IsRunning = false;
        }
    }
}
