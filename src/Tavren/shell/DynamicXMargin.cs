using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Keeps a row's side margins in proportion to the canvas width, so a wider screen spreads the row rather
/// than leaving the room at its ends: ((width truncated, halved with integer division) − 373) × 8/9, truncated.
/// Looked at again whenever the screen width changes.
/// </summary>
public sealed class DynamicXMargin : Component
{
    public HorizontalLayoutGroup Layout = null!;

    /// <summary>The canvas whose width counts; the nearest one above when not set.</summary>
    public RectTransform? CanvasRect;

    private int lastScreenWidth = -1;

    public static int Margin(float canvasWidth) => (int)(((int)canvasWidth / 2 - 373) * 0.888888888888889);

    protected override void Awake() => Layout ??= GetComponent<HorizontalLayoutGroup>()!;

    protected override void Update()
    {
        if (Screen.Width == lastScreenWidth || Layout == null) return;
        RectTransform? canvas = CanvasRect ?? NearestCanvas();
        if (canvas == null) return;
        lastScreenWidth = Screen.Width;
        int margin = Margin(canvas.Rect.Width);
        Padding p = Layout.Padding;
        Layout.Padding = p with { Left = margin, Right = margin };
    }

    private RectTransform? NearestCanvas()
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) return t as RectTransform;
        return null;
    }
}
