using System.Numerics;
using System.Runtime.InteropServices;

namespace Tavren.Runtime;

/// <summary>
/// Text in the UI, laid out in its rectangle: rich text tags, wrapping, alignment, line spacing and overflow.
/// <see cref="FontSize"/> is in canvas units (reference pixels), so text keeps its place in the layout at every
/// window size while glyphs are rasterised for the pixels it really covers. The layout is kept until the
/// text or something it depends on changes; colour changes never lay out again.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private readonly TextLayout layout = new();
    private readonly TextDrawer drawer = new();
    private string text = string.Empty;
    // The string SetValue made and may still rewrite; null once it has been handed out.
    private string? ownedText;
    private Font? font;
    private float fontSize = 32f;
    private TextAnchor alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    private float lineSpacing = 1f;
    private bool richText = true;
    private bool dirty = true;

    public string Value
    {
        get
        {
            // Handed out, the string must not change any more: the next SetValue writes a new one.
            ownedText = null;
            return text;
        }
        set
        {
            ownedText = null;
            Set(ref text, value ?? string.Empty);
        }
    }

    /// <summary>
    /// Sets the text from characters, for a value shown afresh every frame (a counter): while the length stays
    /// the same and nobody has read <see cref="Value"/> since, the text rewrites its own string instead of
    /// taking a new one each time.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(text)) return;
        string? own = ownedText;
        if (own == null || own.Length != value.Length)
        {
            own = ownedText = new string(value);
        }
        else
        {
            // Nobody else holds this string (see the getter), so writing into it is safe.
            value.CopyTo(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(own.AsSpan()), own.Length));
        }
        text = own;
        dirty = true;
    }

    public Font Font { get => font ?? Fonts.Default; set => Set(ref font, value); }

    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    public TextAnchor Alignment { get => alignment; set => Set(ref alignment, value); }

    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set => Set(ref horizontalOverflow, value); }

    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set => Set(ref verticalOverflow, value); }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }

    /// <summary>Reads tags as markup; off shows them as typed (text fields).</summary>
    public bool RichText { get => richText; set => Set(ref richText, value); }

    /// <summary>Width of the longest line, unwrapped.</summary>
    public float PreferredWidth => Layout.PreferredWidth;

    /// <summary>Height of all lines when wrapped at the current width.</summary>
    public float PreferredHeight => Layout.PreferredHeight;

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    /// <summary>The layout at the rectangle's current size.</summary>
    internal TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return layout;
        }
    }

    internal override void Emit(UiDrawContext context)
    {
        if (text.Length == 0) return;
        Color color = DrawColor(context.Alpha);
        if (color.a <= 0f) return;
        RectTransform rt = RectTransform;
        EnsureLayout();
        Matrix4x4 m = context.ToTarget(rt);
        Color modulate = new(Tint.r, Tint.g, Tint.b, Tint.a * context.Alpha * Color.a);
        drawer.Emit(context.List, layout, m, color, modulate);
    }

    private void EnsureLayout()
    {
        Rect box = GameObject.RectTransform?.Rect ?? default;
        if (!dirty && layout.Settings.Box == box) return;
        dirty = false;
        layout.Build(text, new TextSettings(Font, fontSize, box, alignment, horizontalOverflow, verticalOverflow, lineSpacing, richText));
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        dirty = true;
    }
}
