using Tavren.Animation;
using Tavren.Chart;
using Tavren.Play;
using static Tavren.Animation.Enums;
using static Tavren.Play.DistanceCalculator;
using AnimationData = Tavren.Chart.BeatmapModel.AnimationData;

namespace Tavren.Tests.Play;

public class DistanceCalculatorTests
{
    private static AnimationData Speed(float from, float to, float fv, float tv,
        AnimationEasePress press = AnimationEasePress.Linear, AnimationEaseType ease = AnimationEaseType.In) => new()
        {
            Key = AnimationKey.Speed,
            From = from,
            To = to,
            FromValue = fv,
            ToValue = tv,
            Press = press,
            Ease = ease,
            CustomEaseExpression = "",
        };

    private static ChartAnimationCalculator Line(params AnimationData[] events)
    {
        var line = new ChartAnimationCalculator(PositionCalculationType.WorldCamera);
        foreach (AnimationData e in events) line.RegisterAnimation(e);
        line.SetupAnimations();
        return line;
    }

    private static DistanceCalculator Note(ChartAnimationCalculator? line, float noteTime)
    {
        var d = new DistanceCalculator();
        d.Initialize(GetSpeedTimings(line), noteTime);
        return d;
    }

    [Fact]
    public void SpeedCurveRampsEachEventAndJumpsOnInstantOnes()
    {
        List<SpeedTiming> curve = GetSpeedTimings(Line(
            Speed(5f, 5.0005f, 2f, 7f),                       // shorter than a millisecond: a jump
            Speed(2f, 4f, 1.5f, 3f, AnimationEasePress.Expo), // the easing is not used
            Speed(0f, 1f, 0.75f, 1f)));

        SpeedTiming[] expected =
        [
            new(CurveStart, 0.75f, false), // the first event's start speed reaches back to the curve's start
            new(0f, 0.75f, true),
            new(1f, 1f, false),
            new(2f, 1.5f, true),
            new(4f, 3f, false),
            new(5.0005f, 7f, false),
        ];
        Assert.Equal(expected, curve);
        Assert.Equal([new SpeedTiming(CurveStart, 1f, false)], GetSpeedTimings(null));
        Assert.Equal([new SpeedTiming(CurveStart, 1f, false)], GetSpeedTimings(Line()));
    }

    // Without speed events the speed is 1: the distance is the time left, negative once the note has passed.
    [Theory]
    [InlineData(5f, 0f, 5f)]
    [InlineData(5f, 5f, 0f)]
    [InlineData(5f, 7.5f, -2.5f)]
    [InlineData(-2f, -3f, 1f)]
    [InlineData(5f, -40f, 45f)]   // before the curve starts
    [InlineData(-40f, -45f, 5f)]  // a note before the curve starts still has a distance
    [InlineData(-40f, 0f, -40f)]
    public void WithoutSpeedEventsDistanceIsTheTimeLeft(float noteTime, float t, float expected)
    {
        Assert.Equal(expected, CalculateY(Note(null, noteTime), t), 4);
        Assert.Equal(expected, CalculateY(Note(Line(), noteTime), t), 4);
    }

    // Worked figures: a ramp [2 s, 4 s] from 1 to 3 cut by a note at 3 s ends at speed 2, so from 2 s the note
    // is (1 + 2) / 2 = 1.5 away and from 2.5 s it is (1.5 + 2) / 2 × 0.5 = 0.875 away; past the note the speed
    // stays 2. An instant change at 5 s from 1 to 3, note at 10 s: 5 × 1 + 5 × 3 = 20 from 0 s.
    [Theory]
    [InlineData("ramp", 0f, 3.5f)]
    [InlineData("ramp", 2f, 1.5f)]
    [InlineData("ramp", 2.5f, 0.875f)]
    [InlineData("ramp", 3f, 0f)]
    [InlineData("ramp", 4f, -2f)]
    [InlineData("jump", 0f, 20f)]
    [InlineData("jump", 5f, 15f)]
    [InlineData("jump", 7f, 9f)]
    [InlineData("jump", 12f, -6f)]
    public void DistanceIsTheIntegralOfTheSpeedUpToTheNote(string curve, float t, float expected)
    {
        DistanceCalculator d = curve == "ramp"
            ? Note(Line(Speed(2f, 4f, 1f, 3f)), 3f)
            : Note(Line(Speed(5f, 5f, 1f, 3f)), 10f);

        Assert.Equal(expected, CalculateY(d, t), 4);
        Assert.Equal(expected, d.LastCalculatedY, 4);
    }

    [Fact]
    public void EasedSpeedEventsIntegrateAsLinearRampsWhicheverWayTimeMoves()
    {
        AnimationData[] events =
        [
            Speed(1f, 3f, 2f, 4f, AnimationEasePress.Quad, AnimationEaseType.In),
            Speed(3.5f, 3.5f, 0.5f, 0.5f),
            Speed(5f, 8f, 0.5f, -1f, AnimationEasePress.Back, AnimationEaseType.IO),
            Speed(9f, 12f, 2f, 6f, AnimationEasePress.Expo, AnimationEaseType.Out),
        ];
        ChartAnimationCalculator line = Line(events);
        var rng = new Random(7);

        foreach (float noteTime in new[] { 0.5f, 4f, 6.5f, 10f, 15f })
        {
            DistanceCalculator d = Note(line, noteTime);
            var times = new List<float>();
            for (int i = 0; i <= 80; i++) times.Add(-3f + i * 0.25f); // forward, frame after frame
            for (int i = 0; i < 30; i++) times.Add(-3f + (float)rng.NextDouble() * 20f); // resynchronised clock

            foreach (float t in times)
            {
                double expected = Integral(events, t, noteTime);
                Assert.True(Math.Abs(CalculateY(d, t) - expected) < 2e-3,
                    $"note at {noteTime}, t = {t}: {CalculateY(d, t)} against {expected}");
            }
        }
    }

    // The remaining distance by brute force: the midpoint rule over the speed of the events taken as linear
    // ramps (held between events, the first event's start speed before them), frozen at the note's time.
    private static double Integral(AnimationData[] events, float t, float noteTime)
    {
        AnimationData[] sorted = (AnimationData[])events.Clone();
        Array.Sort(sorted, (a, b) => a.From.CompareTo(b.From));
        double SpeedAt(double s)
        {
            double v = sorted[0].FromValue;
            foreach (AnimationData e in sorted)
            {
                if (s < e.From) break;
                v = s < e.To ? e.FromValue + (s - e.From) / (e.To - e.From) * (e.ToValue - e.FromValue) : e.ToValue;
            }
            return v;
        }

        double from = Math.Min(t, noteTime), to = Math.Max(t, noteTime);
        int steps = (int)Math.Ceiling((to - from) / 1e-4) + 1;
        double h = (to - from) / steps, sum = 0;
        for (int i = 0; i < steps; i++) sum += SpeedAt(Math.Min(from + (i + 0.5) * h, noteTime));
        return (t <= noteTime ? 1 : -1) * sum * h;
    }
}
