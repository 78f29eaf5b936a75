using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using static Tavren.Animation.Enums;
using AnimationData = Tavren.Chart.BeatmapModel.AnimationData;

namespace Tavren.Tests.Animation;

[Collection(StaticStateCollection.Name)]
public sealed class ChartAnimationCalculatorTests : IDisposable
{
    // Distinct metrics, so a wrong factor cannot pass by accident.
    private const float W = 0.25f, H = 0.5f, WUI = 2f, HUI = 4f;

    private readonly List<LogEntry> logged = new();
    private readonly Action<LogEntry> capture;

    public ChartAnimationCalculatorTests()
    {
        GameSettings.WFactor = W;
        GameSettings.HFactor = H;
        GameSettings.WUIFactor = WUI;
        GameSettings.HUIFactor = HUI;
        capture = e => { lock (logged) logged.Add(e); };
        Log.EchoToConsole = false;
        Log.Subscribe(capture);
    }

    public void Dispose()
    {
        Log.Unsubscribe(capture);
        Log.EchoToConsole = true;
        GameSettings.WFactor = GameSettings.HFactor = GameSettings.WUIFactor = GameSettings.HUIFactor = 1f;
        AudioUpdate.HoldAt(0f);
        BeatmapLoader.Delay = 0f;
        ChartAnimationManager.Clear();
        ChartAnimationManager.Playing = null;
    }

    internal static AnimationData Ev(AnimationKey key, float from, float to, float fv, float tv,
        AnimationEasePress press = AnimationEasePress.Linear, AnimationEaseType ease = AnimationEaseType.In,
        string expression = "", bool valueExpression = false, int i1 = 0) => new()
        {
            Key = key,
            From = from,
            To = to,
            FromValue = fv,
            ToValue = tv,
            Press = press,
            Ease = ease,
            CustomEaseExpression = expression,
            ValueExpression = valueExpression,
            I1 = i1,
        };

    private static ChartAnimationCalculator SetUp(PositionCalculationType type, params AnimationData[] events)
    {
        var c = new ChartAnimationCalculator(type);
        foreach (AnimationData e in events) c.RegisterAnimation(e);
        c.SetupAnimations();
        return c;
    }

    private static float At(ChartAnimationCalculator c, float t, AnimationKey key)
    {
        ChartAnimationCalculator.Update(c, t);
        return c.CalculatedValues[(int)key];
    }

    private List<LogEntry> Logged(LogType type, string contains)
    {
        lock (logged) return logged.FindAll(e => e.Type == type && e.Message.Contains(contains));
    }

    // A line's PositionX from 0 to 960 over 2 s, read at 1 s: 480 reference units, scaled per target.
    [Theory]
    [InlineData(PositionCalculationType.WorldCamera, AnimationKey.PositionX, 1f, 480f * W)]
    [InlineData(PositionCalculationType.Notes, AnimationKey.PositionX, 2f, -240f * W)]
    [InlineData(PositionCalculationType.Notes, AnimationKey.RelativeY, 2f, 240f * H)]
    [InlineData(PositionCalculationType.Lines, AnimationKey.RelativeX, 1f, -480f * W)]
    [InlineData(PositionCalculationType.Lines, AnimationKey.PositionY, 1f, 480f * H)]
    [InlineData(PositionCalculationType.Canvas, AnimationKey.PositionX, 1f, 480f * WUI)]
    [InlineData(PositionCalculationType.Canvas, AnimationKey.RelativeY, 1f, 480f * HUI)]
    [InlineData(PositionCalculationType.WorldCamera, AnimationKey.Rotation, 1f, 480f)]
    [InlineData(PositionCalculationType.Notes, AnimationKey.Size, 2f, 480f)]
    public void PositionsAreScaledIntoTheTargetsSpace(PositionCalculationType type, AnimationKey key, float lineScale, float expected)
    {
        AnimationData e = Ev(key, 0f, 2f, 0f, 960f);
        ChartAnimationCalculator c = SetUp(type, e);
        c.LineScale = lineScale;

        Assert.Equal(expected, At(c, 1f, key), 3);
        Assert.Equal(expected, c.Value(key, -1f), 3);
        Assert.Equal(480f, e.Cache, 3); // the event remembers its value before scaling
    }

    public static TheoryData<string, float, float> Timelines() => new()
    {
        // One event [1 s, 2 s] 3 → 7: before it the key already holds the start value, also in the countdown.
        { "single", -5f, 3f },
        { "single", 1f, 3f },
        { "single", 1.5f, 5f },
        { "single", 9f, 7f },
        // An instant event holds its end value at all times.
        { "instant", -1f, 7f },
        { "instant", 1f, 7f },
        { "instant", 4f, 7f },
        // [0 s, 1 s] → 5 and [2 s, 3 s] 5 → 9: a gap holds the earlier end, the end holds the last.
        { "gap", 1.5f, 5f },
        { "gap", 2.5f, 7f },
        { "gap", 4f, 9f },
        // A [0 s, 10 s] 0 → 10 contains B [2 s, 3 s] 100 → 200: A wins while it runs, B ended last in order.
        { "overlap", 2.5f, 2.5f },
        { "overlap", 5f, 5f },
        { "overlap", 11f, 200f },
    };

    private static AnimationData[] Scenario(string name) => name switch
    {
        "single" => [Ev(AnimationKey.Rotation, 1f, 2f, 3f, 7f)],
        "instant" => [Ev(AnimationKey.Rotation, 1f, 1f, 3f, 7f)],
        "gap" => [Ev(AnimationKey.Rotation, 2f, 3f, 5f, 9f), Ev(AnimationKey.Rotation, 0f, 1f, 0f, 5f)],
        "overlap" => [Ev(AnimationKey.Rotation, 2f, 3f, 100f, 200f), Ev(AnimationKey.Rotation, 0f, 10f, 0f, 10f)],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void KeyValueFollowsItsEventsOverTime(string scenario, float t, float expected)
    {
        ChartAnimationCalculator c = SetUp(PositionCalculationType.WorldCamera, Scenario(scenario));
        Assert.Equal(expected, At(c, t, AnimationKey.Rotation), 4);
    }

    [Fact]
    public void FrameByFrameWalkMatchesAFreshWalkAndAJumpBackStartsOver()
    {
        AnimationData[] events =
        [
            Ev(AnimationKey.PositionX, 0f, 1f, 0f, 1f),
            Ev(AnimationKey.PositionX, 2f, 3f, 10f, 20f),
            Ev(AnimationKey.PositionX, 2.5f, 6f, -4f, 4f, AnimationEasePress.Sine, AnimationEaseType.IO),
            Ev(AnimationKey.PositionX, 5f, 5f, 50f, 60f),
            Ev(AnimationKey.Size, 1f, 4f, 1f, 2f, AnimationEasePress.Quad),
        ];
        ChartAnimationCalculator running = SetUp(PositionCalculationType.WorldCamera, events);

        // Forward into the second event (its cursor then points past the first), back into the first
        // event, then on through every event to the end.
        var times = new List<float>();
        for (int i = 0; i <= 222; i++) times.Add(-1f + i / 60f);
        for (int i = 0; i <= 200; i++) times.Add(0.5f + i / 30f);

        foreach (float t in times)
        {
            ChartAnimationCalculator.Update(running, t);
            ChartAnimationCalculator fresh = SetUp(PositionCalculationType.WorldCamera, events);
            ChartAnimationCalculator.Update(fresh, t);
            Assert.Equal(fresh.CalculatedValues[(int)AnimationKey.PositionX], running.CalculatedValues[(int)AnimationKey.PositionX], 5);
            Assert.Equal(fresh.CalculatedValues[(int)AnimationKey.Size], running.CalculatedValues[(int)AnimationKey.Size], 5);
        }

        // Explicitly: in the second event, then back into the first one.
        Assert.Equal(15f * W, At(running, 2.5f, AnimationKey.PositionX), 4);
        Assert.Equal(0.5f * W, At(running, 0.5f, AnimationKey.PositionX), 4);
    }

    // A resting key (before, between and after its events) is only rescaled on later frames: it must still
    // follow a change of the line's scale, keep its colour and event cache, and pick up the next event.
    [Fact]
    public void RestingKeysFollowTheLineScaleAndWakeAtTheNextEvent()
    {
        AnimationData first = Ev(AnimationKey.PositionX, 1f, 2f, 100f, 200f);
        AnimationData second = Ev(AnimationKey.PositionX, 3f, 4f, 300f, 400f);
        AnimationData colour = Ev(AnimationKey.Color, 1f, 2f, 0f, 0f);
        colour.FromColor = new Color(1f, 0f, 0f, 1f);
        colour.ToColor = new Color(0f, 1f, 0f, 1f);
        ChartAnimationCalculator c = SetUp(PositionCalculationType.Notes, first, second, colour);

        // (time, line scale, expected x): x = −W × value ÷ line scale.
        (float t, float scale, float x)[] frames =
        [
            (0f, 1f, -100f * W), (0.5f, 2f, -50f * W),           // before the first event, rescaled
            (1.5f, 2f, -75f * W),                                 // inside it
            (2.5f, 1f, -200f * W), (2.9f, 4f, -50f * W),         // resting at its end
            (3f, 4f, -50f * W),                                   // the next event's start is still a rest
            (3.5f, 1f, -350f * W), (9f, 0.5f, -800f * W),        // inside the next, then after everything
        ];
        foreach ((float t, float scale, float x) in frames)
        {
            c.LineScale = scale;
            Assert.Equal(x, At(c, t, AnimationKey.PositionX), 4);
            float green = Math.Clamp(t - 1f, 0f, 1f); // the colour event runs from red to green over 1…2 s
            Assert.Equal(new Color(1f - green, green, 0f, 1f), c.ColorResult);
        }
        Assert.Equal(400f, second.Cache);

        // Everything rests now; new screen metrics still rescale it.
        GameSettings.WFactor = 2f * W;
        Assert.Equal(-1600f * W, At(c, 9.5f, AnimationKey.PositionX), 4);
        GameSettings.WFactor = W;

        // A jump back into a rest that had been left: the walk starts over and rests again.
        c.LineScale = 1f;
        Assert.Equal(-200f * W, At(c, 2.2f, AnimationKey.PositionX), 4);
        Assert.Equal(200f, first.Cache);
    }

    // The frame-to-frame shortcuts (cursors, resting keys, whole resting calculators) against a calculator
    // that walks from scratch at every frame, bit for bit: random events of every kind, some instant, some
    // overlapping, on a note whose line scale changes now and then, with time running forward and jumping back.
    [Fact]
    public void ShortcutsGiveExactlyTheValuesOfAFreshWalk()
    {
        var rng = new Random(7);
        var events = new List<AnimationData>();
        for (int i = 0; i < 60; i++)
        {
            var key = (AnimationKey)rng.Next(Const.KeyCount);
            float from = rng.Next(-20, 100) / 10f;
            float to = rng.Next(5) == 0 ? from : from + rng.Next(1, 40) / 10f;
            AnimationData e = Ev(key, from, to, rng.Next(-500, 500), rng.Next(-500, 500),
                (AnimationEasePress)rng.Next(12), (AnimationEaseType)rng.Next(3));
            e.FromColor = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            e.ToColor = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            events.Add(e);
        }
        ChartAnimationCalculator running = SetUp(PositionCalculationType.Notes, events.ToArray());

        float t = -3f;
        for (int frame = 0; frame < 1500; frame++)
        {
            t += rng.Next(40) == 0 ? -rng.Next(1, 60) / 10f : 1f / 60f;
            float lineScale = frame / 300 % 2 == 0 ? 1f : 1.5f;
            running.LineScale = lineScale;
            ChartAnimationCalculator.Update(running, t);

            foreach (AnimationData e in events) e.Cache = 0f;
            ChartAnimationCalculator fresh = SetUp(PositionCalculationType.Notes, events.ToArray());
            fresh.LineScale = lineScale;
            ChartAnimationCalculator.Update(fresh, t);
            for (int k = 0; k < Const.KeyCount; k++)
            {
                Assert.True(fresh.CalculatedValues[k].Equals(running.CalculatedValues[k]),
                    $"key {(AnimationKey)k} at {t}: {running.CalculatedValues[k]}, fresh {fresh.CalculatedValues[k]}");
            }
            Assert.Equal(fresh.ColorResult, running.ColorResult);
        }
    }

    [Fact]
    public void BackEasingOvershootsTheRange()
    {
        ChartAnimationCalculator c = SetUp(PositionCalculationType.WorldCamera,
            Ev(AnimationKey.Transparency, 0f, 2f, 0f, 1f, AnimationEasePress.Back, AnimationEaseType.In));
        Assert.Equal(-0.0877f, At(c, 1f, AnimationKey.Transparency), 3);
    }

    // Times are into an event [0 s, 2 s]; sample i of an expression is its value at t = i / 999.
    public static TheoryData<string, string, AnimationEasePress, AnimationEaseType, bool, float, float> Expressions() => new()
    {
        // The expression gives the value over the eased time: half time reads sample 499, 2 × 499/999.
        { "doubling value", "t*2", AnimationEasePress.Linear, AnimationEaseType.In, true, 1f, 0.998999f },
        // The expression gives the progress from 3 to 13: 3 + (499/999)² × 10.
        { "custom progress", "t*t", AnimationEasePress.Custom, AnimationEaseType.In, false, 1f, 5.4949899f },
        // Both: looked up as the progress, then as the value: at 0.6 s sample 299 gives √(299/999) = 0.5471,
        // which reads sample 546, √(546/999).
        { "both", "sqrt(t)", AnimationEasePress.Custom, AnimationEaseType.In, true, 0.6f, 0.7392893f },
        // Back In dips below 0 early and Back Out passes 1 late: the first and the last sample, no crash.
        { "undershoot", "t+5", AnimationEasePress.Back, AnimationEaseType.In, true, 0.4f, 5f },
        { "overshoot", "t+5", AnimationEasePress.Back, AnimationEaseType.Out, true, 1.4f, 6f },
        // No expression text: the progress is 0 (the start value) and the value is 0.
        { "no progress", "", AnimationEasePress.Custom, AnimationEaseType.In, false, 1.5f, 3f },
        { "no value", "", AnimationEasePress.Linear, AnimationEaseType.In, true, 1.5f, 0f },
        // Built-in functions match in any case, and the usual short names are there (at t = 1).
        { "sin", "SIN(t*PI/2)", AnimationEasePress.Linear, AnimationEaseType.In, true, 2f, 1f },
        { "pow", "pow(t, 3) + Abs(-2)", AnimationEasePress.Linear, AnimationEaseType.In, true, 2f, 3f },
        { "ceil", "ceil(t*2.5)", AnimationEasePress.Linear, AnimationEaseType.In, true, 2f, 3f },
        { "log", "log(t*100)", AnimationEasePress.Linear, AnimationEaseType.In, true, 2f, 4.6051702f },
        { "round", "Round(t*2.6) + max(t, 0.5) + sqrt(t*4) + floor(t*1.5)", AnimationEasePress.Linear, AnimationEaseType.In, true, 2f, 7f },
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void ExpressionsAreSampledOnceAndReadByIndex(string name, string expression, AnimationEasePress press,
        AnimationEaseType ease, bool valueExpression, float t, float expected)
    {
        _ = name;
        AnimationData e = Ev(AnimationKey.Rotation, 0f, 2f, 3f, 13f, press, ease, expression, valueExpression);
        ChartAnimationCalculator c = SetUp(PositionCalculationType.WorldCamera, e);

        Assert.Equal(expected, At(c, t, AnimationKey.Rotation), 4);
        int? samples = expression.Length == 0 ? null : ChartAnimationCalculator.ExpressionSamples;
        Assert.Equal(samples, e.ExpressionCache?.Length);
    }

    [Fact]
    public void SamplingLogsItsTimeAndSkipsEventsThatUseNoExpression()
    {
        AnimationData plain = Ev(AnimationKey.Rotation, 0f, 1f, 0f, 1f, expression: "t*2");
        AnimationData sampled = Ev(AnimationKey.Size, 0f, 1f, 0f, 1f, expression: "t*2", valueExpression: true);
        SetUp(PositionCalculationType.WorldCamera, plain, sampled);

        Assert.Null(plain.ExpressionCache);
        Assert.Equal(0f, sampled.ExpressionCache![0]);
        Assert.Equal(2f, sampled.ExpressionCache[999]);
        LogEntry line = Assert.Single(Logged(LogType.Info, "构造表达式值缓存完成"));
        Assert.Matches(@"^构造表达式值缓存完成，用时：\d+ms$", line.Message);
    }

    [Theory]
    [InlineData("t+", 0)]            // does not parse
    [InlineData("foo(t)", 0)]        // unknown function
    [InlineData("y*2", 0)]           // unknown name
    [InlineData("'text'", 0)]        // not a number
    [InlineData("if(t > 0.5, t, y)", 500)] // fails only on the first half: the rest keeps its values
    public void BrokenExpressionGivesZeroAndIsLoggedOnce(string expression, int firstGood)
    {
        AnimationData e = Ev(AnimationKey.Rotation, 0f, 1f, 0f, 1f, expression: expression, valueExpression: true);
        var c = new ChartAnimationCalculator(PositionCalculationType.WorldCamera);

        c.RegisterAnimation(e);

        float[] cache = e.ExpressionCache!;
        for (int i = 0; i < firstGood; i++) Assert.Equal(0f, cache[i]);
        if (firstGood > 0) Assert.Equal(1f, cache[999]);
        Assert.Single(Logged(LogType.Warning, expression));
        c.SetupAnimations();
        Assert.Equal(0f, At(c, 0.25f, AnimationKey.Rotation));
    }

    [Fact]
    public void DivisionByZeroIsAValueNotAFailure()
    {
        AnimationData e = Ev(AnimationKey.Rotation, 0f, 1f, 0f, 1f, expression: "1/t", valueExpression: true);
        SetUp(PositionCalculationType.WorldCamera, e);
        Assert.Equal(float.PositiveInfinity, e.ExpressionCache![0]);
        Assert.Equal(1f, e.ExpressionCache[999]);
        Assert.Empty(Logged(LogType.Warning, "1/t"));
    }

    [Theory]
    [InlineData(40, "事件类型 40(40)无法设定。")]
    [InlineData(-1, "事件类型 -1(-1)无法设定。")]
    public void UnknownKeyIsWarnedAndIgnored(int key, string warning)
    {
        AnimationData bad = Ev((AnimationKey)key, 0f, 1f, 0f, 1f, expression: "t", valueExpression: true);
        ChartAnimationCalculator c = SetUp(PositionCalculationType.WorldCamera, bad, Ev(AnimationKey.Size, 0f, 1f, 2f, 4f));

        Assert.Single(Logged(LogType.Warning, warning));
        Assert.Null(bad.ExpressionCache);
        Assert.Equal(3f, At(c, 0.5f, AnimationKey.Size));
        for (int k = 0; k < Const.KeyCount; k++) Assert.Equal(k == (int)AnimationKey.Size, c.ExpressionDefined[k]);
    }

    [Fact]
    public void ColorEventsDriveTheColourAndLeaveTheNumberAlone()
    {
        AnimationData e = Ev(AnimationKey.Color, 0f, 2f, 0f, 0f);
        e.FromColor = new Color(1f, 0f, 0f, 1f);
        e.ToColor = new Color(0f, 0f, 1f, 1f);
        e.Cache = 0.75f;
        ChartAnimationCalculator c = SetUp(PositionCalculationType.WorldCamera, e);

        Assert.Equal(0.75f, At(c, 1f, AnimationKey.Color));
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), c.ColorResult);
        Assert.Equal(0.75f, e.Cache);
    }

    [Fact]
    public void SetUpSortsFilesPerKeyDropsUnboundEventsAndLeavesSpeedAlone()
    {
        AnimationData late = Ev(AnimationKey.Rotation, 4f, 6f, 0f, 1f);
        AnimationData longer = Ev(AnimationKey.Rotation, 1f, 5f, 0f, 1f);
        AnimationData shorter = Ev(AnimationKey.Rotation, 1f, 2f, 0f, 1f);
        AnimationData unbound = Ev(AnimationKey.Rotation, 0f, 9f, 0f, 1f, i1: -1);
        AnimationData speed = Ev(AnimationKey.Speed, 0f, 1f, 5f, 5f);
        AnimationData onlyUnbound = Ev(AnimationKey.Size, 0f, 1f, 5f, 5f, i1: -2);
        ChartAnimationCalculator c = SetUp(PositionCalculationType.WorldCamera, late, unbound, longer, speed, onlyUnbound, shorter);

        Assert.Equal(new[] { shorter, longer, late }, c.Animations[(int)AnimationKey.Rotation]);
        Assert.Equal(new[] { speed }, c.Animations[(int)AnimationKey.Speed]);
        Assert.True(c.IsEventDefined(AnimationKey.Speed));

        ChartAnimationCalculator.Update(c, 0.5f);
        Assert.Equal(0f, c.CalculatedValues[(int)AnimationKey.Speed]); // integrated elsewhere, never per frame
        Assert.Equal(0f, speed.Cache);
        // Every Size event was bound to nothing: the object keeps its own value.
        Assert.False(c.IsEventDefined(AnimationKey.Size));
        Assert.Equal(1.25f, c.Value(AnimationKey.Size, 1.25f));
        Assert.Equal(-3f, c.Value(AnimationKey.PositionX, -3f));
    }

    [Fact]
    public void ManagerUpdatesTheWrappedCalculatorsAtChartTime()
    {
        ChartAnimationCalculator a = SetUp(PositionCalculationType.WorldCamera, Ev(AnimationKey.Rotation, 0f, 10f, 0f, 10f));
        ChartAnimationCalculator b = SetUp(PositionCalculationType.WorldCamera, Ev(AnimationKey.Size, 0f, 10f, 0f, 100f));
        ChartAnimationCalculator removed = SetUp(PositionCalculationType.WorldCamera, Ev(AnimationKey.Size, 0f, 10f, 0f, 100f));

        ChartAnimationManager.Playing = null;
        ChartAnimationManager.UpdateCalculation(0f); // nothing to update before a play is built

        ChartAnimationManager.Clear();
        ChartAnimationManager.Add(a);
        ChartAnimationManager.Add(removed);
        ChartAnimationManager.Add(b);
        ChartAnimationManager.Remove(removed);
        ChartAnimationManager.Wrap();
        ChartAnimationManager.Clear(); // the play keeps its own copy
        Assert.Equal(new[] { a, b }, ChartAnimationManager.Playing);

        ChartAnimationManager.UpdateCalculation(4f - 1.5f); // the clock at 4 s with a delay of 1.5 s

        Assert.Equal(2.5f, a.Value(AnimationKey.Rotation, 0f), 4);
        Assert.Equal(25f, b.Value(AnimationKey.Size, 0f), 4);
        Assert.Equal(0f, removed.CalculatedValues[(int)AnimationKey.Size]);
    }
}
