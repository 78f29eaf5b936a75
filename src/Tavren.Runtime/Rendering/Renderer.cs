using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// Something drawn by the world camera. Renderers are drawn sorted by sorting layer, then sorting order, then
/// depth (farther first); ties keep their creation order.
/// </summary>
public abstract class Renderer : Component
{
    internal static readonly List<Renderer> Live = new();

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    public Color Color { get; set; } = Color.White;

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Optional full-control fragment shader (material) for this renderer.</summary>
    public IDeviceShader? Shader { get; set; }

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>Adds this renderer's vertices, as seen through <paramref name="view"/>, to the list.</summary>
    internal abstract void Emit(DrawList list, in CameraView view);

    /// <summary>Puts a transformed quad into the list unless it lies wholly outside the view.</summary>
    protected void EmitQuad(DrawList list, in CameraView view, IDeviceTexture texture, Matrix4x4 toScreen,
        Vector2 min, Vector2 max, Vector2 uvTopLeft, Vector2 uvBottomRight, Color32 color)
    {
        // Wholly transparent under ordinary or additive blending: it would leave every pixel as it is, yet
        // still cost its whole area to fill (a faded-out storyboard picture can cover the screen).
        if (color.A == 0 && Shader == null && Blend != BlendMode.Multiply) return;
        Vector3 tl = Vector3.Transform(new Vector3(min.X, max.Y, 0), toScreen);
        Vector3 bl = Vector3.Transform(new Vector3(min.X, min.Y, 0), toScreen);
        Vector3 br = Vector3.Transform(new Vector3(max.X, min.Y, 0), toScreen);
        Vector3 tr = Vector3.Transform(new Vector3(max.X, max.Y, 0), toScreen);
        if (view.IsOutside(tl, bl, br, tr)) return;
        Span<Vertex> v = list.Add(texture, 4, Blend, SortingLayer, SortingOrder, (tl.Z + br.Z) * 0.5f, Shader);
        v[0] = new Vertex(tl.X, tl.Y, uvTopLeft.X, uvTopLeft.Y, color);
        v[1] = new Vertex(bl.X, bl.Y, uvTopLeft.X, uvBottomRight.Y, color);
        v[2] = new Vertex(br.X, br.Y, uvBottomRight.X, uvBottomRight.Y, color);
        v[3] = new Vertex(tr.X, tr.Y, uvBottomRight.X, uvTopLeft.Y, color);
    }
}

/// <summary>How one camera maps the world to target pixels this frame.</summary>
public readonly struct CameraView
{
    public readonly Matrix4x4 WorldToScreen;
    public readonly float Left, Top, Right, Bottom;

    public CameraView(Matrix4x4 worldToScreen, float left, float top, float right, float bottom)
    {
        WorldToScreen = worldToScreen;
        Left = left;
        Top = top;
        Right = right;
        Bottom = bottom;
    }

    public bool IsOutside(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX < Left || minX > Right || maxY < Top || minY > Bottom;
    }
}
