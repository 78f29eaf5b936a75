using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// One scheduled change of one shader value of a screen filter, on the game clock. The values are a float,
/// a 2-, 3- or 4-component vector or a colour, or none.
/// </summary>
public sealed class ValueControl : Filters.IValueControl
{
    public enum LerpType
    {
        Set = 0,
        Linear = 1,
        Sine = 2,
    }

    public const string UnusedLerpMessage = "该插值类型未使用";
    public const string NoLerpForTypeMessage = "该类型未指定插值方法";

    public bool instant;
    public float startTime;
    public float endTime;
    public object? startValue;
    public object? endValue;
    public LerpType lerpType;

    /// <summary>A change from <paramref name="startValue"/> to <paramref name="endValue"/>; equal times make it instant.</summary>
    public ValueControl(float startTime, float endTime, object? startValue, object? endValue, LerpType lerpType)
    {
        this.startTime = startTime;
        this.endTime = endTime;
        this.startValue = startValue;
        this.endValue = endValue;
        this.lerpType = lerpType;
        if (startTime == endTime)
        {
            instant = true;
            this.lerpType = LerpType.Set;
        }
    }

    /// <summary>An instant change to <paramref name="endValue"/> at <paramref name="startTime"/>.</summary>
    public ValueControl(float startTime, object? endValue)
    {
        instant = true;
        this.startTime = startTime;
        endTime = startTime;
        this.endValue = endValue;
        lerpType = LerpType.Set;
    }

    /// <summary>The value at <paramref name="time"/>.</summary>
    bool Filters.IValueControl.Instant => instant;
    float Filters.IValueControl.StartTime => startTime;
    float Filters.IValueControl.EndTime => endTime;
    object? Filters.IValueControl.EndValue => endValue;

    public object? Control(float time)
    {
        switch (lerpType)
        {
            case LerpType.Linear:
                return LerpFunction(startValue, endValue, (time - startTime) / (endTime - startTime));
            case LerpType.Set:
                return endValue;
            default:
                Log.Info(UnusedLerpMessage);
                return startValue;
        }
    }

    /// <summary>
    /// <paramref name="x"/> towards <paramref name="y"/> by <paramref name="s"/>: a float is not clamped (it may
    /// overshoot), vectors and colours are clamped to 0…1. A value of another type, or one whose end is of
    /// another type, stays where it is.
    /// </summary>
    public static object? LerpFunction(object? x, object? y, float s)
    {
        switch (x)
        {
            case null:
                Log.Info(NoLerpForTypeMessage);
                return null;
            case float a when y is float b:
                return a + (b - a) * s;
            case Vector2 a when y is Vector2 b:
                return Vector2.Lerp(a, b, Math.Clamp(s, 0f, 1f));
            case Vector3 a when y is Vector3 b:
                return Vector3.Lerp(a, b, Math.Clamp(s, 0f, 1f));
            case Vector4 a when y is Vector4 b:
                return Vector4.Lerp(a, b, Math.Clamp(s, 0f, 1f));
            case Color a when y is Color b:
                float c = Math.Clamp(s, 0f, 1f);
                return new Color(a.r + (b.r - a.r) * c, a.g + (b.g - a.g) * c, a.b + (b.b - a.b) * c, a.a + (b.a - a.a) * c);
            default:
                Log.Info(NoLerpForTypeMessage);
                return x;
        }
    }
}
