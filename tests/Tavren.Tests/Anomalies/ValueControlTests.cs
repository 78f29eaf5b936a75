/*
 * Checks ValueControl without a scene: first the static LerpFunction on boxed values of several
 * types, then whole controls read through Control at chosen times. Unsupported input is expected
 * to give back the start value, not to throw.
 */
using System.Numerics;
using Tavren.Anomalies;
using Tavren.Runtime;

namespace Tavren.Tests.Anomalies;

public class ValueControlTests
{
    public static TheoryData<string, object?, object?, float, object?> Lerps => new()
    {
        // A float is not clamped, so a control read past its end overshoots.
        { "float half", 2f, 4f, 0.5f, 3f },
        { "float past the end", 2f, 4f, 1.5f, 5f },
        { "vector2 clamped", new Vector2(0f, 10f), new Vector2(10f, 0f), 2f, new Vector2(10f, 0f) },
        { "vector3", new Vector3(0f, 0f, 0f), new Vector3(4f, 8f, -4f), 0.25f, new Vector3(1f, 2f, -1f) },
        { "vector4 clamped below", new Vector4(1f), new Vector4(3f), -1f, new Vector4(1f) },
        { "colour", new Color(0f, 0f, 0f, 0f), new Color(1f, 0.5f, 0.25f, 1f), 0.5f, new Color(0.5f, 0.25f, 0.125f, 0.5f) },
        { "no start value", null, 4f, 0.5f, null },
        { "a type without interpolation", "text", "other", 0.5f, "text" },
        { "ends of different types", 1f, new Vector2(2f), 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Lerps))]
    public void LerpFunction(string name, object? x, object? y, float s, object? expected)
    {
        // The static Equals compares boxed values by type and content and accepts null on both
        // sides. It allows no tolerance, which works because the table's results are exact in
        // binary.
        Assert.True(Equals(expected, ValueControl.LerpFunction(x, y, s)), name);
    }

    [Fact]
    public void ControlFollowsItsLerpType()
    {
        var linear = new ValueControl(10f, 14f, 0f, 8f, ValueControl.LerpType.Linear);
        Assert.False(linear.instant);
        // Halfway from 10 to 14 gives s = 0.5, and 0 + 8 × 0.5 = 4.
        Assert.Equal(4f, linear.Control(12f));
        Assert.Equal(8f, linear.Control(14f));

        // Equal times make the control instant whatever type it was given.
        var same = new ValueControl(3f, 3f, 1f, 5f, ValueControl.LerpType.Linear);
        Assert.True(same.instant);
        Assert.Equal(ValueControl.LerpType.Set, same.lerpType);
        Assert.Equal(5f, same.Control(3f));

        var shortForm = new ValueControl(2f, new Vector2(1f, 2f));
        Assert.True(shortForm.instant);
        Assert.Equal(2f, shortForm.endTime);
        Assert.Null(shortForm.startValue);
        // Time 0 is before endTime 2, yet the end value comes back: an instant control does not
        // wait for its time.
        Assert.Equal(new Vector2(1f, 2f), shortForm.Control(0f));

        var sine = new ValueControl(0f, 1f, 7f, 9f, ValueControl.LerpType.Sine);
        var lines = new List<string>();
        Action<LogEntry> collect = e => lines.Add(e.Message);
        Log.Subscribe(collect);
        try
        {
            // A linear control would give 8 here; Sine gives the start value and logs a message
            // instead.
            Assert.Equal(7f, sine.Control(0.5f));
        }
        finally
        {
            // Unsubscribes even when the assertion throws, so the collector does not stay attached
            // to the shared log.
            Log.Unsubscribe(collect);
        }
        Assert.Contains(ValueControl.UnusedLerpMessage, lines);
    }
}
