using System.Numerics;

namespace Tavren.Runtime;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// One finger this frame. Positions are screen pixels, origin at the bottom left, y up. <see cref="Time"/> is
/// the moment of the change on the game's clock: when it went down (began), when it lifted (ended or
/// cancelled), or the frame's poll while it stays down.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, double Time = 0)
{
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
