using System.Globalization;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// How well the play keeps time, second by second: the music's reported position against the stopwatch clock
/// the play runs on, how often the clock had to jump back to the music, how long frames take, and how long a
/// touch waits between the moment it happened and the moment judgement takes it. Collecting a frame writes
/// into fixed arrays; only the once-a-second report builds text.
/// </summary>
public sealed class SyncHealth
{
    /// <summary>More frames than this in one second are not kept (a second at 4000 fps is not a question here).</summary>
    public const int FrameCapacity = 4096;

    public const string FrameKey = "Frame time";
    public const string DriftKey = "Audio drift";
    public const string ResyncKey = "Resyncs";
    public const string LatencyKey = "Input to judge";

    /// <summary>One second's figures, in milliseconds.</summary>
    public readonly record struct Figures(
        int Frames, float FrameP50, float FrameP99,
        int DriftSamples, float DriftMean, float DriftMax,
        int Resyncs,
        int Inputs, float LatencyMean, float LatencyMax);

    private readonly float[] frames = new float[FrameCapacity];
    private readonly float[] sorted = new float[FrameCapacity];
    private int frameCount;
    private double driftSum;
    private float driftMax;
    private int driftCount;
    private double latencySum;
    private float latencyMax;
    private int latencyCount;
    private int lastFixedCount = -1;

    public void AddFrame(float seconds)
    {
        if (frameCount < FrameCapacity) frames[frameCount++] = seconds;
    }

    /// <summary>Music position minus clock, in seconds (positive: the clock is behind the music).</summary>
    public void AddDrift(float seconds)
    {
        driftSum += seconds;
        if (MathF.Abs(seconds) > MathF.Abs(driftMax)) driftMax = seconds;
        driftCount++;
    }

    public void AddLatency(double seconds)
    {
        if (seconds < 0) seconds = 0; // a stamp from the same clock reading, rounded the other way
        latencySum += seconds;
        if (seconds > latencyMax) latencyMax = (float)seconds;
        latencyCount++;
    }

    /// <summary>Ends the second: its figures, given the clock's running count of hard resyncs.</summary>
    public Figures Roll(int fixedCount)
    {
        int resyncs = lastFixedCount < 0 || fixedCount < lastFixedCount ? 0 : fixedCount - lastFixedCount;
        lastFixedCount = fixedCount;
        float p50 = 0f, p99 = 0f;
        if (frameCount > 0)
        {
            Array.Copy(frames, sorted, frameCount);
            Array.Sort(sorted, 0, frameCount);
            p50 = sorted[Rank(0.50, frameCount)] * 1000f;
            p99 = sorted[Rank(0.99, frameCount)] * 1000f;
        }
        var figures = new Figures(
            frameCount, p50, p99,
            driftCount, driftCount > 0 ? (float)(driftSum / driftCount * 1000.0) : 0f, driftMax * 1000f,
            resyncs,
            latencyCount, latencyCount > 0 ? (float)(latencySum / latencyCount * 1000.0) : 0f, latencyMax * 1000f);
        frameCount = 0;
        driftSum = 0;
        driftMax = 0f;
        driftCount = 0;
        latencySum = 0;
        latencyMax = 0f;
        latencyCount = 0;
        return figures;
    }

    /// <summary>Forgets the resync count, for a new play's clock.</summary>
    public void ResetResyncs() => lastFixedCount = -1;

    /// <summary>Nearest rank: the smallest value with at least that share of the values at or below it.</summary>
    private static int Rank(double share, int count) => Math.Clamp((int)Math.Ceiling(share * count) - 1, 0, count - 1);

    public static string FrameLine(in Figures f) => f.Frames == 0 ? "-"
        : string.Create(CultureInfo.InvariantCulture, $"p50 {f.FrameP50:0.0} ms   p99 {f.FrameP99:0.0} ms   ({f.Frames} frames)");

    public static string DriftLine(in Figures f) => f.DriftSamples == 0 ? "no music"
        : string.Create(CultureInfo.InvariantCulture, $"{f.DriftMean:+0.0;-0.0;0.0} ms mean   {f.DriftMax:+0.0;-0.0;0.0} ms worst   ({f.DriftSamples} reports)");

    public static string ResyncLine(in Figures f) => string.Create(CultureInfo.InvariantCulture, $"{f.Resyncs}/s");

    public static string LatencyLine(in Figures f) => f.Inputs == 0 ? "no input"
        : string.Create(CultureInfo.InvariantCulture, $"{f.LatencyMean:0.0} ms mean   {f.LatencyMax:0.0} ms worst   ({f.Inputs} inputs)");

    /// <summary>Reads the running game into a <see cref="SyncHealth"/> and reports into the overlay.</summary>
    public sealed class Sampler
    {
        private readonly SyncHealth health = new();
        private float lastPosition = float.NaN;
        private AudioUpdate? clockSeen;

        public void Frame(float delta) => health.AddFrame(delta);

        /// <summary>
        /// After every update of the frame: the judgement of this frame has run, and the music player has been
        /// read by the clock; reading its position once more here costs one call.
        /// </summary>
        public void AfterJudgement()
        {
            if (HitInput.JudgedFrame == Time.FrameCount)
            {
                IReadOnlyList<Touch> touches = Input.Touches;
                for (int i = 0; i < touches.Count; i++)
                {
                    Touch t = touches[i];
                    if ((t.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled) && t.Time > 0)
                        health.AddLatency(HitInput.JudgedAt - t.Time);
                }
            }
            MusicPlayer? music = AudioUpdate.Audio;
            if (AudioUpdate.Instance == null || music == null || !AudioUpdate.Started || !music.IsPlaying)
            {
                lastPosition = float.NaN;
                return;
            }
            float position = music.Time;
            // Only a new report says anything: between two, the player repeats its last position.
            if (position != lastPosition)
            {
                lastPosition = position;
                health.AddDrift(position - AudioUpdate.RawTimeAt(Time.Clock.Now));
            }
        }

        public void Report()
        {
            if (!ReferenceEquals(clockSeen, AudioUpdate.Instance))
            {
                clockSeen = AudioUpdate.Instance;
                health.ResetResyncs();
            }
            Figures f = health.Roll(AudioUpdate.FixedCount);
            DebugInfo.Output(FrameKey, FrameLine(f));
            if (AudioUpdate.Instance == null && !DebugInfo.Infos.ContainsKey(DriftKey)) return;
            DebugInfo.Output(DriftKey, DriftLine(f));
            DebugInfo.Output(ResyncKey, ResyncLine(f));
            DebugInfo.Output(LatencyKey, LatencyLine(f));
        }
    }
}
