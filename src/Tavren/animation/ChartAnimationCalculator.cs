using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tavren.Chart;
using Tavren.Runtime;
using static Tavren.Animation.Enums;
using AnimationData = Tavren.Chart.BeatmapModel.AnimationData;

namespace Tavren.Animation;

/// <summary>
/// The animation events of one animated object (a line, a note or a storyboard object), sorted per key, and
/// the value of every animated key at the current play time.
/// </summary>
/// <remarks>
/// Events are registered while the play is built, set up once, and then evaluated every frame for every
/// object of the play, so the frame path walks plain arrays with a cursor per key and allocates nothing.
/// Custom expressions are sampled once at registration; during play an expression costs one array lookup.
/// </remarks>
public sealed class ChartAnimationCalculator
{
    /// <summary>Samples of an event's expression: t = 0, 1/999, …, 1.</summary>
    public const int ExpressionSamples = 1000;

    // Spans at most this long (seconds) are instants: the value jumps to the end value, with no ramp.
    private const float InstantSpan = 0.0001f;

    private static readonly AnimationData[] noEvents = [];

    private readonly List<AnimationData> animationsLoading = new();
    private readonly AnimationData[][] animations = new AnimationData[Const.KeyCount][];
    private readonly float[] calculatedValues = new float[Const.KeyCount];
    private readonly bool[] expressionDefined = new bool[Const.KeyCount];
    // Per key, the first event not yet passed by the walk.
    private readonly int[] lastPos = new int[Const.KeyCount];
    private int[] registeredAnimations = [];
    private float lastTime;
    // Per key, while the key rests (before its first event, between two events or after the last): the
    // start of the next event (+∞ after the last), and the unscaled value it rests at. Until that start the
    // value cannot change, so a frame only rescales it. NaN while an event is in progress, and so never held.
    private readonly float[] holdUntil = new float[Const.KeyCount];
    private readonly float[] heldValue = new float[Const.KeyCount];
    // While every key rests: the earliest of their next starts, and the scale factors the values were last
    // written with. Until then, at the same factors, a frame changes nothing at all. NaN while any key moves.
    private float allRestUntil = float.NaN;
    private float restLineScale, restW, restH, restWUI, restHUI;

    /// <summary>The current colour, while the object has <see cref="AnimationKey.Color"/> events.</summary>
    public Color ColorResult;

    /// <summary>Where the calculator stands in the manager's list of those updated each frame; −1 while asleep.</summary>
    internal int AwakeSlot = -1;

    /// <summary>Scale of the note's line; a note writes it every frame so its positions follow the line's size.</summary>
    public float LineScale = 1f;

    public ChartAnimationCalculator(PositionCalculationType calType)
    {
        CalcType = calType;
        for (int k = 0; k < Const.KeyCount; k++) animations[k] = noEvents;
        Array.Fill(holdUntil, float.NaN);
    }

    /// <summary>How this object's position values are scaled; fixed for its lifetime.</summary>
    public PositionCalculationType CalcType { get; }

    /// <summary>After set-up, the events of each key (indexed by the key's number), sorted by start, then end.</summary>
    public AnimationData[][] Animations => animations;

    /// <summary>The current value of each key, already scaled into the object's space.</summary>
    public float[] CalculatedValues => calculatedValues;

    /// <summary>Whether each key has events, and so a value in <see cref="CalculatedValues"/>.</summary>
    public bool[] ExpressionDefined => expressionDefined;

    /// <summary>The current value of <paramref name="key"/>, or <paramref name="origin"/> when no event drives it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Value(AnimationKey key, float origin) =>
        expressionDefined[(int)key] ? calculatedValues[(int)key] : origin;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsEventDefined(AnimationKey key) => expressionDefined[(int)key];

    /// <summary>
    /// Adds one event, whose times and values are already converted to seconds and numbers. An event with a
    /// key we do not know is warned about and ignored. An event that takes its value or its progress from an
    /// expression has the expression sampled here; a broken expression never stops the play from loading.
    /// </summary>
    public void RegisterAnimation(AnimationData e)
    {
        int key = (int)e.Key;
        if ((uint)key >= Const.KeyCount)
        {
            Log.Warning("事件类型 " + e.Key.ToString() + "(" + key.ToString(CultureInfo.InvariantCulture) + ")无法设定。");
            return;
        }
        animationsLoading.Add(e);
        expressionDefined[key] = true;

        if (string.IsNullOrEmpty(e.CustomEaseExpression)) return;
        if (!e.ValueExpression && e.Press != AnimationEasePress.Custom) return;

        long started = Stopwatch.GetTimestamp();
        e.ExpressionCache = ExpressionSampler.Sample(e.CustomEaseExpression);
        long ms = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Log.Info("构造表达式值缓存完成，用时：" + ms.ToString(CultureInfo.InvariantCulture) + "ms");
    }

    /// <summary>
    /// Sorts the registered events and files them per key; called once, after every event of the play has
    /// been registered. Events bound to no object are dropped here.
    /// </summary>
    /// <remarks>
    /// Runs once per calculator per play, thousands of times in a row during loading: compiled fully
    /// optimised at once, since the loader is done before the first tiers would have been replaced.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetupAnimations()
    {
        animationsLoading.Sort(ByStartThenEnd.Instance);
        animationsLoading.RemoveAll(static e => e.I1 < 0);

        var counts = new int[Const.KeyCount];
        for (int i = 0; i < animationsLoading.Count; i++) counts[(int)animationsLoading[i].Key]++;
        for (int k = 0; k < Const.KeyCount; k++)
        {
            animations[k] = counts[k] == 0 ? noEvents : new AnimationData[counts[k]];
            counts[k] = 0;
            lastPos[k] = 0;
            holdUntil[k] = float.NaN;
        }
        allRestUntil = float.NaN;
        for (int i = 0; i < animationsLoading.Count; i++)
        {
            AnimationData e = animationsLoading[i];
            int k = (int)e.Key;
            animations[k][counts[k]++] = e;
        }
        animationsLoading.Clear();

        var keys = new List<int>(Const.KeyCount);
        for (int k = 0; k < Const.KeyCount; k++)
        {
            if (!expressionDefined[k]) continue;
            // A key whose every event was bound to nothing has nothing to evaluate: it falls back to the
            // object's resting value instead of walking an empty list.
            if (animations[k].Length == 0)
            {
                expressionDefined[k] = false;
                continue;
            }
            // Speed is integrated along the note distance, never evaluated per frame.
            if (k == (int)AnimationKey.Speed) continue;
            keys.Add(k);
        }
        registeredAnimations = keys.ToArray();
    }

    /// <summary>Computes every animated key of <paramref name="c"/> for the play time <paramref name="t"/> (chart seconds).</summary>
    public static void Update(ChartAnimationCalculator c, float t)
    {
        if (t >= c.lastTime && t <= c.allRestUntil && c.FactorsUnchanged())
        {
            // Every key rests and would be rescaled by the same factors: its value stays as it is.
            c.lastTime = t;
            return;
        }
        int[] lastPos = c.lastPos;
        float[] holdUntil = c.holdUntil;
        if (t < c.lastTime)
        {
            // The cursors only hold while time runs forward; after a jump back the walk starts over.
            Array.Clear(lastPos);
            Array.Fill(holdUntil, float.NaN);
        }
        c.lastTime = t;
        float restUntil = float.PositiveInfinity;

        int[] keys = c.registeredAnimations;
        AnimationData[][] animations = c.animations;
        float[] values = c.calculatedValues;
        float[] held = c.heldValue;
        for (int r = 0; r < keys.Length; r++)
        {
            int k = keys[r];
            if (t <= holdUntil[k])
            {
                // Still resting where the last walk left it: the same event at the same time, so the same
                // value (and the same event cache and colour); only the scale may have moved.
                values[k] = ScaleFactor(c, (AnimationKey)k) * held[k];
                restUntil = MathF.Min(restUntil, holdUntil[k]);
                continue;
            }
            AnimationData[] events = animations[k];
            // Every event before the cursor was passed on an earlier frame, and stays passed while time runs
            // forward, so the walk resumes there as if it had passed them again: in a gap and after the last
            // event as well as inside an event, so a frame never rescans what has ended.
            int i = lastPos[k];
            AnimationData? passed = i > 0 ? events[i - 1] : null;
            float value;
            while (true)
            {
                if (i == events.Length)
                {
                    // After every event: the end value of the last one in sorted order.
                    value = Evaluate(c, passed!, passed!.To);
                    holdUntil[k] = float.PositiveInfinity;
                    break;
                }
                AnimationData e = events[i];
                if (t <= e.From)
                {
                    // Between events the key holds the end of the one passed last; before the first, the
                    // start of the first.
                    value = passed is null ? Evaluate(c, e, e.From) : Evaluate(c, passed, passed.To);
                    holdUntil[k] = e.From;
                    break;
                }
                if (t <= e.To)
                {
                    // The earliest-starting event that contains t wins; later ones wait until it has ended.
                    value = Evaluate(c, e, t);
                    holdUntil[k] = float.NaN;
                    break;
                }
                passed = e;
                i++;
            }
            held[k] = value;
            values[k] = ScaleFactor(c, (AnimationKey)k) * value;
            lastPos[k] = i;
            restUntil = MathF.Min(restUntil, holdUntil[k]); // NaN while this key moves
        }
        c.allRestUntil = restUntil;
        c.restLineScale = c.LineScale;
        c.restW = StageMetrics.Current.WFactor;
        c.restH = StageMetrics.Current.HFactor;
        c.restWUI = StageMetrics.Current.WUIFactor;
        c.restHUI = StageMetrics.Current.HUIFactor;
    }

    // Exact comparisons on purpose: any change of a factor must rescale the values.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool FactorsUnchanged() =>
        LineScale == restLineScale && StageMetrics.Current.WFactor == restW && StageMetrics.Current.HFactor == restH
        && StageMetrics.Current.WUIFactor == restWUI && StageMetrics.Current.HUIFactor == restHUI;

    /// <summary>
    /// The value of event <paramref name="e"/> at time <paramref name="t"/>, scaled into the space of
    /// <paramref name="c"/>. Remembers the unscaled value in the event's cache; a colour event sets
    /// <see cref="ColorResult"/> instead and leaves its numeric value alone.
    /// </summary>
    public static float Calculate(ChartAnimationCalculator c, AnimationData e, float t) =>
        ScaleFactor(c, e.Key) * Evaluate(c, e, t);

    /// <summary>The unscaled value of <paramref name="e"/> at <paramref name="t"/>, with the side effects of <see cref="Calculate"/>.</summary>
    private static float Evaluate(ChartAnimationCalculator c, AnimationData e, float t)
    {
        float p;
        float span = e.To - e.From;
        if (MathF.Abs(span) <= InstantSpan)
        {
            p = t + InstantSpan > e.To ? 1f : 0f;
        }
        else
        {
            p = Math.Clamp((t - e.From) / span, 0f, 1f);
        }

        float eased;
        if (e.Press == AnimationEasePress.Custom)
        {
            float[]? samples = e.ExpressionCache;
            eased = samples is null ? 0f : samples[SampleIndex(p)];
        }
        else
        {
            eased = EaseUtils.GetEasedProgress(p, e.Ease, e.Press);
        }

        if (e.Key == AnimationKey.Color)
        {
            Color from = e.FromColor;
            Color to = e.ToColor;
            c.ColorResult = new Color(
                from.r + (to.r - from.r) * eased,
                from.g + (to.g - from.g) * eased,
                from.b + (to.b - from.b) * eased,
                from.a + (to.a - from.a) * eased);
            return e.Cache;
        }

        float value;
        if (e.ValueExpression)
        {
            float[]? samples = e.ExpressionCache;
            value = samples is null ? 0f : samples[SampleIndex(eased)];
        }
        else
        {
            value = e.FromValue + eased * (e.ToValue - e.FromValue);
        }
        e.Cache = value;
        return value;
    }

    /// <summary>
    /// The sample of a progress, ⌊progress × 999⌋. An overshooting curve (Back, Elastic) or a progress taken
    /// from an expression can leave 0…1; such a progress reads the first or the last sample rather than
    /// outside the samples.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SampleIndex(float progress)
    {
        float s = progress * (ExpressionSamples - 1);
        if (s >= ExpressionSamples - 1) return ExpressionSamples - 1;
        return s > 0f ? (int)s : 0; // a NaN fails both tests and reads sample 0
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ScaleFactor(ChartAnimationCalculator c, AnimationKey key)
    {
        bool horizontal = key is AnimationKey.PositionX or AnimationKey.RelativeX;
        bool vertical = key is AnimationKey.PositionY or AnimationKey.RelativeY;
        switch (c.CalcType)
        {
            case PositionCalculationType.Lines:
                return horizontal ? -StageMetrics.Current.WFactor : vertical ? StageMetrics.Current.HFactor : 1f;
            case PositionCalculationType.WorldCamera:
                return horizontal ? StageMetrics.Current.WFactor : vertical ? StageMetrics.Current.HFactor : 1f;
            case PositionCalculationType.Canvas:
                return horizontal ? StageMetrics.Current.WUIFactor : vertical ? StageMetrics.Current.HUIFactor : 1f;
            case PositionCalculationType.Notes:
                return horizontal ? -StageMetrics.Current.WFactor / c.LineScale
                    : vertical ? StageMetrics.Current.HFactor / c.LineScale : 1f;
            default:
                return ThrowUnknownCalcType(c.CalcType);
        }
    }

    // Kept out of line so the frame path carries no exception-building code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float ThrowUnknownCalcType(PositionCalculationType type) =>
        throw new ArgumentOutOfRangeException(nameof(type), type, "unknown position calculation type");

    private sealed class ByStartThenEnd : IComparer<AnimationData>
    {
        public static readonly ByStartThenEnd Instance = new();

        // CompareTo orders NaN first instead of breaking the sort.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int Compare(AnimationData? a, AnimationData? b)
        {
            int byStart = a!.From.CompareTo(b!.From);
            return byStart != 0 ? byStart : a.To.CompareTo(b.To);
        }
    }
}
