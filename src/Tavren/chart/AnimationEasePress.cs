namespace Tavren.Chart;

/// <summary>Family of an event's easing curve; <see cref="Custom"/> takes the curve from the event's expression.</summary>
public enum AnimationEasePress
{
    Linear = 0,
    Sine = 1,
    Quad = 2,
    Cubic = 3,
    Quart = 4,
    Quint = 5,
    Expo = 6,
    Circ = 7,
    Back = 8,
    Elastic = 9,
    Bounce = 10,
    Bezier = 11,
    Custom = 12,
}
