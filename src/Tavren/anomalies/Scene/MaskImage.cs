using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// A full-screen picture an event shows over or under the play (the resource objects "BlackMask",
/// "BlackMaskFore" and the two covers): a sprite, or none for a plain colour, tinted by <see cref="Color"/>.
/// Shown while its object is active.
/// </summary>
public sealed class MaskImage : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.Black;

    /// <summary>Drawn behind the chart's lines and notes (in front of the backdrop) instead of over everything.</summary>
    public bool BehindChart { get; set; }
}
