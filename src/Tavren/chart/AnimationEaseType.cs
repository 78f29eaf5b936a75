namespace Tavren.Chart;

/// <summary>Direction of an event's easing curve.</summary>
public enum AnimationEaseType
{
    In = 0,
    Out = 1,
    IO = 2,
}
