using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// Something a canvas draws in its object's rectangle: a picture or text. A graphic with
/// <see cref="RaycastTarget"/> set catches pointers over its rectangle, even where it is transparent.
/// </summary>
public abstract class Graphic : Component
{
    private Color tint = Color.White;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GameObject.RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a UI object (GameObject.CreateUI) for its {GetType().Name}");

    /// <summary>Multiplies <see cref="Color"/>: the colour a widget's state gives its graphic.</summary>
    internal Color Tint
    {
        get => tint;
        set => tint = value;
    }

    protected internal override void Awake()
    {
        if (GameObject.RectTransform == null) Log.Error($"'{Name}' has a {GetType().Name} but no rectangle (make it with GameObject.CreateUI); it draws nothing");
    }

    /// <summary>Adds this graphic's quads to the canvas's draw list.</summary>
    internal abstract void Emit(UiDrawContext context);

    /// <summary>Whether a screen point (pixels from the bottom left) lies on the graphic.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screen)
    {
        RectTransform? rt = GameObject.RectTransform;
        if (rt == null) return false;
        if (!Matrix4x4.Invert(rt.LocalToWorldMatrix, out Matrix4x4 inverse)) return false;
        Vector3 local = Vector3.Transform(new Vector3(screen, 0f), inverse);
        return rt.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The colour drawn: own colour, widget tint and the fade of the groups above.</summary>
    internal Color DrawColor(float groupAlpha) =>
        new(Color.r * tint.r, Color.g * tint.g, Color.b * tint.b, Color.a * tint.a * groupAlpha);
}

/// <summary>What a graphic needs to draw itself: the list, the window's height and the fade of the groups above.</summary>
internal sealed class UiDrawContext
{
    public DrawList List = null!;
    public float ScreenHeight;
    public float Alpha = 1f;

    /// <summary>From a rectangle's local space to window pixels with the origin at the top left.</summary>
    public Matrix4x4 ToTarget(RectTransform rt) =>
        rt.LocalToWorldMatrix * new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, ScreenHeight, 0, 1);

    /// <summary>Writes one quad given by its local lower-left and upper-right corners; uv0 is the top left of the texture region.</summary>
    public static void Quad(Span<Vertex> v, ref int k, in Matrix4x4 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color32 c)
    {
        Vector3 tl = Vector3.Transform(new Vector3(x0, y1, 0), m);
        Vector3 bl = Vector3.Transform(new Vector3(x0, y0, 0), m);
        Vector3 br = Vector3.Transform(new Vector3(x1, y0, 0), m);
        Vector3 tr = Vector3.Transform(new Vector3(x1, y1, 0), m);
        v[k++] = new Vertex(tl.X, tl.Y, u0, v0, c);
        v[k++] = new Vertex(bl.X, bl.Y, u0, v1, c);
        v[k++] = new Vertex(br.X, br.Y, u1, v1, c);
        v[k++] = new Vertex(tr.X, tr.Y, u1, v0, c);
    }
}
