using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Feeds a cropping shader its figures each frame: the screen size as "_Resolution" (width, height, 0, 0), the
/// four edge lengths, and the two corners "_TopLeft" and "_BottomRight" (with 0, 0 appended).
/// </summary>
public sealed class CropControl : Component
{
    public FilterValues? Material;

    public float LeftLength;
    public float RightLength;
    public float TopLength;
    public float BottomLength;
    public Vector2 TopLeft;
    public Vector2 BottomRight;

    private FilterValues? bound;
    private int resolution, left, right, top, bottom, topLeft, bottomRight;

    protected override void Update()
    {
        FilterValues? m = Material;
        if (m == null) return;
        if (!ReferenceEquals(m, bound)) Bind(m);
        m.Set(resolution, new Vector4(Screen.Width, Screen.Height, 0, 0));
        m.Set(left, LeftLength);
        m.Set(right, RightLength);
        m.Set(top, TopLength);
        m.Set(bottom, BottomLength);
        m.Set(topLeft, new Vector4(TopLeft, 0, 0));
        m.Set(bottomRight, new Vector4(BottomRight, 0, 0));
    }

    // Names are looked up once per material (declared when the shader did not), not every frame.
    private void Bind(FilterValues m)
    {
        bound = m;
        resolution = Index(m, "_Resolution", true);
        left = Index(m, "_LeftLength", false);
        right = Index(m, "_RightLength", false);
        top = Index(m, "_TopLength", false);
        bottom = Index(m, "_BottomLength", false);
        topLeft = Index(m, "_TopLeft", true);
        bottomRight = Index(m, "_BottomRight", true);
    }

    private static int Index(FilterValues m, string name, bool vector) =>
        m.Contains(name) ? m.IndexOf(name) : vector ? m.Add(name, Vector4.Zero) : m.Add(name, 0f);
}
