using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Common;

/// <summary>
/// The one set of builders for UI made in code, used by every screen, template and developer scene: labels,
/// images, boxes, placed and stretched rectangles, buttons, sliders, drop-downs, scrolling columns, and the
/// rounded pictures of the UI (drawn once, on first use).
/// </summary>
internal static class UiPieces
{
    public static readonly Color Ink = new(0.93f, 0.94f, 0.97f);
    public static readonly Color Muted = new(0.62f, 0.66f, 0.75f);
    public static readonly Color Accent = new(1f, 0.70f, 0.28f);
    public static readonly Color PanelColor = new(0.09f, 0.10f, 0.15f, 0.94f);

    private static UiSprites? sprites;
    private static IGraphicsDevice? spritesDevice;

    /// <summary>Rounded rectangle, outline, pill, disc and ring; drawn when a screen first needs them.</summary>
    public static UiSprites Sprites
    {
        get
        {
            // A new engine brings a new device; pictures of the one before are gone with it.
            if (sprites == null || spritesDevice != Graphics.Device)
            {
                sprites = new UiSprites();
                spritesDevice = Graphics.Device;
            }
            return sprites;
        }
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        Text t = obj.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.RaycastTarget = false;
        return t;
    }

    public static Image Picture(Transform parent, string name, Sprite? sprite, Color color, bool sliced = false)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        Image image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        if (sliced) image.Type = ImageType.Sliced;
        return image;
    }

    /// <summary>Anchors and pivots a rectangle at one point of its parent, then places and sizes it.</summary>
    public static T Place<T>(T c, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        RectTransform rt = c.GameObject.RectTransform!;
        rt.Anchor = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return c;
    }

    public static GameObject Place(GameObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rt = obj.RectTransform!;
        rt.Anchor = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj;
    }

    /// <summary>A canvas at the reference resolution, matched halfway between width and height.</summary>
    public static Canvas RootCanvas(string name, int sortingOrder)
    {
        GameObject obj = GameObject.CreateUI(name);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>The rounded face of a button, field or list: an image on <paramref name="obj"/>.</summary>
    public static Image RoundedFace(GameObject obj, Color color)
    {
        Image image = obj.AddComponent<Image>();
        image.Sprite = Sprites.Rounded;
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = 1.5f;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// A drop-down on <paramref name="obj"/> in the menus' look: a rounded face, the caption on the left, an
    /// accent arrow on the right and a dark list whose chosen item glows in the accent colour.
    /// </summary>
    public static Dropdown DropdownParts(GameObject obj, Color faceColor, float captionSize, float itemHeight)
    {
        Image face = RoundedFace(obj, faceColor);
        Dropdown dropdown = obj.AddComponent<Dropdown>();
        dropdown.TargetGraphic = face;
        Text caption = Label(obj.Transform, "Caption", "", captionSize, Ink);
        caption.RectTransform.Stretch(left: 24, right: 60);
        Text arrow = Label(obj.Transform, "Arrow", "▼", 20, Accent, TextAnchor.MiddleRight);
        arrow.RectTransform.Stretch(right: 24);
        dropdown.CaptionText = caption;
        dropdown.ListSprite = Sprites.Rounded;
        dropdown.ItemSprite = Sprites.Rounded;
        dropdown.ListColor = new Color(0.10f, 0.11f, 0.16f, 1f);
        dropdown.ItemSelectedColor = new Color(1f, 0.70f, 0.28f, 0.16f);
        dropdown.ItemHeight = itemHeight;
        dropdown.ItemFontSize = 28f;
        dropdown.MaxListHeight = 420f;
        return dropdown;
    }

    /// <summary>The sky picture far behind a menu scene, tinted.</summary>
    public static void Backdrop(Color tint)
    {
        Sprite? sky = Resources.Load<Sprite>("UI/Background");
        if (sky == null) return;
        var back = new GameObject("Backdrop");
        back.Transform.LocalPosition = new Vector3(0, 0, 20);
        float scale = 10f * 100f / sky.Region.Height;
        back.Transform.LocalScale = new Vector3(scale, scale, 1);
        SpriteRenderer r = back.AddComponent<SpriteRenderer>();
        r.Sprite = sky;
        r.Color = tint;
        r.SortingOrder = -10;
    }

    /// <summary>
    /// Makes <paramref name="obj"/> a 0 … 1 slider: a thin track of <paramref name="trackHeight"/>, its accent fill and
    /// a round knob; the whole of <paramref name="obj"/> takes presses. <paramref name="underKnob"/> may add marks
    /// drawn over the track and under the knob.
    /// </summary>
    public static Slider SliderParts(GameObject obj, UiSprites sprites, float trackHeight, Color trackColor, Action<GameObject>? underKnob = null)
    {
        Slider slider = obj.AddComponent<Slider>();
        Image hit = obj.AddComponent<Image>(); // the whole row height takes presses, not just the thin track
        hit.Color = Color.Clear;
        Image bar = Band(obj, "Background", trackHeight).AddComponent<Image>();
        bar.Sprite = sprites.Pill;
        bar.Type = ImageType.Sliced;
        bar.Color = trackColor;
        bar.RaycastTarget = false;

        GameObject fillObject = GameObject.CreateUI("Fill", Band(obj, "Fill Area", trackHeight).Transform);
        fillObject.RectTransform!.SizeDelta = Vector2.Zero;
        Image fill = fillObject.AddComponent<Image>();
        fill.Sprite = sprites.Pill;
        fill.Type = ImageType.Sliced;
        fill.Color = Accent;
        fill.RaycastTarget = false;
        underKnob?.Invoke(obj);

        GameObject slideArea = GameObject.CreateUI("Handle Slide Area", obj.Transform);
        slideArea.RectTransform!.Stretch();
        GameObject handle = GameObject.CreateUI("Handle", slideArea.Transform);
        handle.RectTransform!.SizeDelta = new Vector2(36, 0);
        GameObject knob = GameObject.CreateUI("Knob", handle.Transform);
        knob.RectTransform!.SizeDelta = new Vector2(36, 36);
        Image knobImage = knob.AddComponent<Image>();
        knobImage.Sprite = sprites.Disc;
        knobImage.Color = Color.White;
        knobImage.RaycastTarget = false;

        slider.FillRect = fillObject.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = knobImage;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        return slider;

        static GameObject Band(GameObject parent, string name, float height)
        {
            GameObject band = GameObject.CreateUI(name, parent.Transform);
            RectTransform rt = band.RectTransform!;
            rt.AnchorMin = new Vector2(0, 0.5f);
            rt.AnchorMax = new Vector2(1, 0.5f);
            rt.SizeDelta = new Vector2(0, height);
            return band;
        }
    }

    /// <summary>A button with a rounded face and a centred caption.</summary>
    public static Button Button(Transform parent, string name, string caption, Color face, Color ink, float fontSize = 30)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        Image image = RoundedFace(obj, face);
        Button button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        Text text = Label(obj.Transform, "Caption", caption, fontSize, ink, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        return button;
    }

    /// <summary>An empty rectangle filling its parent.</summary>
    public static GameObject Stretch(Transform parent, string name)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        obj.RectTransform!.Stretch();
        return obj;
    }

    /// <summary>A coloured rectangle anchored between two anchor points.</summary>
    public static GameObject Box(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        RectTransform rt = obj.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        Image image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return obj;
    }

    /// <summary>
    /// A label anchored at <paramref name="anchor"/> (pivot halfway up), placed and sized at once; its text may
    /// run over the box.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor alignment)
    {
        Text t = Label(parent, name, text, size, color, alignment);
        RectTransform rt = t.RectTransform;
        rt.Anchor = anchor;
        rt.Pivot = new Vector2(anchor.X, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = box;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>A 240 × 84 button with a faint face of <paramref name="face"/> and a caption, centred at <paramref name="position"/>.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 position, Sprite? face)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        RectTransform rt = obj.RectTransform!;
        rt.Anchor = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(240, 84);
        Image image = obj.AddComponent<Image>();
        image.Sprite = face;
        image.Type = ImageType.Sliced;
        image.Color = new Color(1f, 1f, 1f, 0.14f);
        Button b = obj.AddComponent<Button>();
        Text text = Label(obj.Transform, "Caption", caption, 34, new Color(0.95f, 0.96f, 0.99f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 84), TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        return b;
    }

    /// <summary>
    /// Makes <paramref name="area"/> a list that scrolls up and down: a clipping viewport over all of it, and a
    /// column of children that grows with them from the top. Returns the scroller and the column to fill.
    /// </summary>
    public static (ScrollRect Scroll, Transform Column) ScrollColumn(GameObject area, float spacing = 0f, float padding = 0f)
    {
        ScrollRect scroll = area.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        GameObject viewport = GameObject.CreateUI("Viewport", area.Transform);
        viewport.RectTransform!.Stretch();
        viewport.AddComponent<RectMask2D>();
        viewport.AddComponent<Image>().Color = Color.Clear; // drags between the children still scroll
        GameObject content = GameObject.CreateUI("Content", viewport.Transform);
        RectTransform crt = content.RectTransform!;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        VerticalLayoutGroup column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = Padding.All(padding);
        column.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = crt;
        scroll.Viewport = viewport.RectTransform;
        return (scroll, content.Transform);
    }

    /// <summary>Gives a laid-out child a fixed height.</summary>
    public static void FixedHeight(Component c, float height) => FixedHeight(c.GameObject, height);

    public static void FixedHeight(GameObject obj, float height)
    {
        LayoutElement e = obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>();
        e.PreferredHeight = height;
        e.MinHeight = height;
    }

    /// <summary>Gives a laid-out child a fixed width.</summary>
    public static void FixedWidth(Component c, float width) => FixedWidth(c.GameObject, width);

    public static void FixedWidth(GameObject obj, float width)
    {
        LayoutElement e = obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.MinWidth = width;
    }

    /// <summary>Lets a laid-out child take the width left over.</summary>
    public static void Flexible(Component c) => Flexible(c.GameObject);

    public static void Flexible(GameObject obj)
    {
        LayoutElement e = obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>();
        e.FlexibleWidth = 1;
    }
}
