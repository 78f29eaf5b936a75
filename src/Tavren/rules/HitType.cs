namespace Tavren.Rules;

/// <summary>The kind of a note: tapped, held, or passed over by a finger.</summary>
public enum HitType
{
    Tap = 0,
    Hold = 1,
    Drag = 2,
}
