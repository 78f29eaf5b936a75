namespace Tavren.Runtime;

/// <summary>
/// Clips everything below its object to its rectangle: what lies outside is neither drawn nor hit by pointers.
/// Masks nest (the visible area is where all of them overlap). The rectangle is taken on screen, so it clips
/// correctly for unrotated UI.
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>The mask's rectangle in window pixels from the bottom left.</summary>
    internal Rect ScreenRect()
    {
        RectTransform? rt = GameObject.RectTransform;
        if (rt == null) return default;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
