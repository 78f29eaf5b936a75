using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// One pointer (a finger, or the mouse) as the event system tracks it: where it is, where it went down, and
/// which objects it is over, pressing and dragging. Kept per finger and reused, so events allocate nothing.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    internal readonly List<GameObject> Hovered = new();

    public PointerEventData(EventSystem system, int pointerId) : base(system)
    {
        PointerId = pointerId;
    }

    /// <summary>The finger id; <see cref="Input.MouseFingerId"/> for the mouse.</summary>
    public int PointerId { get; }

    /// <summary>Screen position in pixels from the bottom left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame (notches; positive y scrolls up).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer (the graphic hit), if any.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object the pointer went down on (the graphic hit at the press).</summary>
    public GameObject? PointerPressRaycast { get; internal set; }

    /// <summary>The innermost object the pointer is over that takes enter and exit events.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down handler, else its click handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that is dragged, or would be once the pointer moves far enough.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Still a click if released now: pressed and not dragged away.</summary>
    public bool EligibleForClick { get; internal set; }

    public bool IsPressed { get; internal set; }

    public override string ToString() => $"pointer {PointerId} at {Position}";
}
