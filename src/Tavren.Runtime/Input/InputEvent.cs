using System.Numerics;

namespace Tavren.Runtime;

public enum InputEventKind : byte
{
    KeyDown,
    KeyUp,
    /// <summary>A mouse button went down: 0 left, 1 right, 2 middle.</summary>
    ButtonDown,
    ButtonUp,
    TouchDown,
    TouchMove,
    TouchUp,
    /// <summary>The system took the finger away (focus lost, a gesture of its own): not a lift.</summary>
    TouchCancel,
}

/// <summary>
/// One press, release or move as the device reported it, with the moment it happened on the game's clock
/// (<see cref="IClock.Now"/> seconds). <see cref="Code"/> is the <see cref="Key"/>, the mouse button or the
/// finger id; <see cref="Position"/> is in screen pixels (origin bottom left), NaN when the event carries none.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, double Time, Vector2 Position)
{
    public static readonly Vector2 NoPosition = new(float.NaN, float.NaN);

    public InputEvent(InputEventKind kind, int code, double time) : this(kind, code, time, NoPosition)
    {
    }

    public bool HasPosition => !float.IsNaN(Position.X);
}
