using Tavren.Animation;
using Tavren.Chart;
using AnimationData = Tavren.Chart.BeatmapModel.AnimationData;

namespace Tavren.Play;

/// <summary>
/// The distance a note still has to travel to its line: the integral of the line's speed from now to the
/// note's time. A speed change therefore bunches or spreads the notes already on screen, and a note reaches
/// its line exactly at its time whatever the speed did before.
/// </summary>
/// <remarks>
/// One per note end. The line's speed curve is cut at the note's time once, when the play is built; each
/// frame then costs a scan from the point found last time plus the segments actually crossed, with the
/// distance up to the current point kept as a running sum.
/// </remarks>
public sealed class DistanceCalculator
{
    /// <summary>Where a line's speed curve starts: far enough before any note for the countdown.</summary>
    public const float CurveStart = -30f;

    // Speed events this short (seconds) are jumps, with no ramp.
    private const float JumpSpan = 0.001f;

    /// <summary>
    /// A point of a line's speed curve: from <see cref="Time"/> (chart seconds) the speed is
    /// <see cref="Speed"/> (distance units per second, before flow-speed scaling), either held until the next
    /// point or, when <see cref="Transform"/> is set, changing linearly to the next point's speed.
    /// </summary>
    public struct SpeedTiming
    {
        public float Time;
        public float Speed;
        public bool Transform;

        public SpeedTiming(float time, float speed, bool transform)
        {
            Time = time;
            Speed = speed;
            Transform = transform;
        }
    }

    private SpeedTiming[] timings = [new SpeedTiming(CurveStart, 1f, false)];
    private float maxDistance;
    private float pstDistance;
    private int pos;
    private int lastPos;

    /// <summary>The most recent result of <see cref="CalculateY"/>.</summary>
    public float LastCalculatedY;

    /// <summary>
    /// The speed curve of a line, from its animation calculator (after set-up) or from none: speed 1 from
    /// the start of the curve, then for every speed event a linear ramp from its start value to its end
    /// value, held until the next event. The events' easing is not used: speed always ramps linearly, and
    /// the next event may jump to a new start value.
    /// </summary>
    public static List<SpeedTiming> GetSpeedTimings(ChartAnimationCalculator? line)
    {
        var curve = new List<SpeedTiming> { new(CurveStart, 1f, false) };
        if (line is null) return curve;
        AnimationData[] events = line.Animations[(int)AnimationKey.Speed];
        if (events.Length == 0) return curve;

        curve[0] = new SpeedTiming(CurveStart, events[0].FromValue, false);
        for (int i = 0; i < events.Length; i++)
        {
            AnimationData e = events[i];
            if (MathF.Abs(e.From - e.To) > JumpSpan) curve.Add(new SpeedTiming(e.From, e.FromValue, true));
            curve.Add(new SpeedTiming(e.To, e.ToValue, false));
        }
        return curve;
    }

    /// <summary>
    /// Cuts the line's curve at the note's time <paramref name="noteTime"/> (chart seconds) and measures the
    /// whole distance from the curve's start to it. Past the note's time the speed stays at its value there.
    /// </summary>
    public void Initialize(List<SpeedTiming> curve, float noteTime)
    {
        var cut = new List<SpeedTiming>(curve.Count + 1);
        for (int i = 0; i < curve.Count; i++)
        {
            SpeedTiming point = curve[i];
            // The curve's first point is always kept, even for a note before it: its speed then simply
            // reaches back to the note, rather than leaving the note with no curve at all.
            if (point.Time <= noteTime || i == 0)
            {
                cut.Add(point);
                continue;
            }
            SpeedTiming last = cut[^1];
            if (last.Transform)
            {
                float speed = last.Speed + (noteTime - last.Time) * (point.Speed - last.Speed) / (point.Time - last.Time);
                cut.Add(new SpeedTiming(noteTime, speed, false));
            }
            break;
        }
        timings = cut.ToArray();

        pstDistance = 0f;
        pos = 0;
        lastPos = 0;
        LastCalculatedY = 0f;

        float distance = 0f;
        for (int i = 0; i + 1 < timings.Length; i++) distance += SegmentDistance(timings, i);
        SpeedTiming end = timings[^1];
        maxDistance = distance + (noteTime - end.Time) * end.Speed;
    }

    /// <summary>
    /// The distance <paramref name="c"/>'s note still has to travel at time <paramref name="t"/> (chart
    /// seconds): positive before the note's time, 0 at it, negative after it.
    /// </summary>
    public static float CalculateY(DistanceCalculator c, float t)
    {
        SpeedTiming[] tm = c.timings;

        // The last point at or before t; time normally runs forward, so start from last frame's point.
        int e = c.lastPos;
        if (t < tm[e].Time) e = 0;
        while (e + 1 < tm.Length && tm[e + 1].Time <= t) e++;
        c.lastPos = e;

        while (c.pos < e)
        {
            c.pstDistance += SegmentDistance(tm, c.pos);
            c.pos++;
        }
        while (c.pos > e)
        {
            c.pos--;
            c.pstDistance -= SegmentDistance(tm, c.pos);
        }

        SpeedTiming point = tm[e];
        float speed = point.Speed;
        if (point.Transform)
        {
            // The mean of the speed at the point and at t: the ramp's area up to t.
            SpeedTiming next = tm[e + 1];
            speed += (t - point.Time) * (next.Speed - point.Speed) / (next.Time - point.Time) * 0.5f;
        }
        float y = c.maxDistance - c.pstDistance - (t - point.Time) * speed;
        c.LastCalculatedY = y;
        return y;
    }

    /// <summary>The speed past the end of the cut curve, which the note keeps once its time has passed.</summary>
    public float FinalSpeed => timings[^1].Speed;

    /// <summary>
    /// A chart time before which the distance is surely more than <paramref name="distance"/>: never later
    /// than the first moment it comes down to it, and −∞ when the curve gives no such bound (it runs
    /// backwards before its first point, or holds a NaN).
    /// </summary>
    /// <remarks>
    /// Within a stretch the distance falls no faster than the stretch's highest speed, so the bound is exact
    /// on a held speed and early on a ramp. A speed that runs backwards only moves the moment later.
    /// </remarks>
    public float EarliestWithin(float distance)
    {
        SpeedTiming[] tm = timings;
        if (!(tm[0].Speed >= 0f) || float.IsNaN(distance)) return float.NegativeInfinity;
        double d = maxDistance;
        for (int i = 0; i < tm.Length; i++)
        {
            SpeedTiming a = tm[i];
            if (!(d > distance)) return a.Time;
            bool last = i + 1 == tm.Length;
            float fastest = !last && a.Transform ? MathF.Max(a.Speed, tm[i + 1].Speed) : a.Speed;
            if (float.IsNaN(fastest) || float.IsNaN(a.Time)) return float.NegativeInfinity;
            if (fastest > 0f)
            {
                double reached = a.Time + (d - distance) / fastest;
                if (last || reached < tm[i + 1].Time) return (float)reached;
            }
            // At the note's time the distance is 0, so the last stretch always gets there.
            if (last) return a.Time;
            d -= SegmentDistance(tm, i);
        }
        return float.NegativeInfinity;
    }

    private static float SegmentDistance(SpeedTiming[] tm, int i)
    {
        SpeedTiming a = tm[i];
        SpeedTiming b = tm[i + 1];
        float mean = a.Transform ? (a.Speed + b.Speed) / 2f : a.Speed;
        return (b.Time - a.Time) * mean;
    }
}
