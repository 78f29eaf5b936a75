using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// Rich text drawn in the world, sorted with the sprites. <see cref="FontSize"/> is the em size in world units
/// (the default camera shows 10 units from top to bottom); an absolute &lt;size=N&gt; tag is in the same units.
/// The text block is placed around the object's origin by <see cref="Anchor"/>; with a <see cref="Width"/> it
/// wraps within that width.
/// </summary>
public sealed class TextMesh : Renderer
{
    private readonly TextLayout layout = new();
    private readonly TextDrawer drawer = new();
    private string text = string.Empty;
    private bool dirty = true;
    private Font? font;
    private float fontSize = 0.5f;
    private TextAnchor anchor = TextAnchor.MiddleCenter;
    private TextAnchor alignment = TextAnchor.MiddleCenter;
    private float width;
    private float lineSpacing = 1f;
    private bool richText = true;

    public string Text { get => text; set => Set(ref text, value ?? string.Empty); }

    public Font Font { get => font ?? Fonts.Default; set => Set(ref font, value); }

    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    /// <summary>Which point of the text block sits on the object's origin.</summary>
    public TextAnchor Anchor { get => anchor; set => Set(ref anchor, value); }

    /// <summary>How lines line up with each other inside the block.</summary>
    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }

    /// <summary>Wrapping width in world units; 0 keeps every line whole.</summary>
    public float Width { get => width; set => Set(ref width, value); }

    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }

    public bool RichText { get => richText; set => Set(ref richText, value); }

    /// <summary>Size of the laid-out block in world units (before the object's scale).</summary>
    public Vector2 Size
    {
        get
        {
            EnsureLayout();
            return new Vector2(width > 0 ? width : layout.PreferredWidth, layout.PreferredHeight);
        }
    }

    internal TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return layout;
        }
    }

    internal override void Emit(DrawList list, in CameraView view)
    {
        if (text.Length == 0 || Color.a <= 0f) return;
        EnsureLayout();
        Matrix4x4 toScreen = Transform.LocalToWorldMatrix * view.WorldToScreen;
        Rect box = Box();
        Vector3 a = Vector3.Transform(new Vector3(box.X, box.Y, 0), toScreen);
        Vector3 b = Vector3.Transform(new Vector3(box.XMax, box.YMax, 0), toScreen);
        Vector3 c = Vector3.Transform(new Vector3(box.X, box.YMax, 0), toScreen);
        Vector3 d = Vector3.Transform(new Vector3(box.XMax, box.Y, 0), toScreen);
        if (view.IsOutside(a, b, c, d)) return;
        drawer.Emit(list, layout, toScreen, Color, new Color(1f, 1f, 1f, Color.a), Blend, SortingLayer, SortingOrder, (a.Z + b.Z) * 0.5f, Shader);
    }

    private void EnsureLayout()
    {
        if (!dirty) return;
        dirty = false;
        // Lay out in an unbounded box first to learn the block's size, then place it around the origin.
        layout.Build(text, Settings(new Rect(0, 0, width, 0)));
        layout.Build(text, Settings(Box()));
    }

    private Rect Box()
    {
        float w = width > 0 ? width : layout.PreferredWidth, h = layout.PreferredHeight;
        (float ax, float ay) = TextLayout.Factors(anchor);
        return new Rect(-w * ax, -h * (1f - ay), w, h);
    }

    private TextSettings Settings(Rect box) => new(Font, fontSize, box, alignment,
        width > 0 ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, lineSpacing, richText);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        dirty = true;
    }
}
