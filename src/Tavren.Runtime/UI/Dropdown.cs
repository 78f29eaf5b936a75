/*
 * Keeps a chosen index into a list of options and builds a temporary pop-up for changing it. A
 * click runs Show, which creates two objects: a clear full-screen cover under the root canvas and,
 * above it in sorting order, the scrolling list under the dropdown itself. Clicking an item goes
 * through Pick, which closes the list and then sets Value; clicking the cover only runs Hide.
 * Changes of value go through Set, which clamps, refreshes the caption and then notifies, except
 * that ClearOptions resets the index directly.
 */
using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A choice among options: shows the chosen one in its caption, and when clicked opens a list of all of them over
/// everything else (scrolling when long). Picking one closes the list and reports its index; a click anywhere
/// else closes it unchanged. The list is built when opened, in the style set by the properties below.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Sorting order of the open list: above every ordinary canvas.</summary>
    public const int ListSortingOrder = 30000;

    /// <summary>
    /// Index into Options, 0 when there are none. Options can be edited directly without passing
    /// through Set, so readers check it against the count.
    /// </summary>
    private int value;
    /// <summary>
    /// Also the open state: set by Show, cleared together with the cover by Hide.
    /// </summary>
    private GameObject? list;
    private GameObject? blocker;

    public sealed record OptionData(string Text);

    public List<OptionData> Options { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }

    public UiEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => list != null;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    // How the list looks.
    public Sprite? ListSprite { get; set; }
    public Color ListColor { get; set; } = new(0.11f, 0.12f, 0.17f, 1f);
    public Sprite? ItemSprite { get; set; }
    public Color ItemSelectedColor { get; set; } = new(1f, 1f, 1f, 0.12f);
    public Color ItemHoverTint { get; set; } = new(1f, 1f, 1f, 0.08f);
    public Color ItemTextColor { get; set; } = new(0.92f, 0.93f, 0.96f);
    public Color ItemSelectedTextColor { get; set; } = new(1f, 0.7f, 0.28f);
    public float ItemHeight { get; set; } = 52f;
    public float ItemFontSize { get; set; } = 26f;
    public float ListPadding { get; set; } = 6f;
    public float MaxListHeight { get; set; } = 360f;

    public void AddOptions(params string[] texts)
    {
        foreach (string t in texts) Options.Add(new OptionData(t));
        // The index stays put, but the first options added to an empty list give the caption
        // something to show.
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Resets the choice without raising OnValueChanged.
        value = 0;
        RefreshShownValue();
    }

    private void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The comparison comes after clamping, so
        // asking for 7 while 2 is chosen raises no event.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshShownValue();
        // Raised last, so listeners already see the new value and caption.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Puts the chosen option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = value < Options.Count ? Options[value].Text : string.Empty;
    }

    protected internal override void Start()
    {
        base.Start();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The cover hangs under the root canvas, not under this object, so it would stay behind
        // and go on catching clicks if it were not removed here.
        Hide();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        // An empty dropdown opens nothing, and a second call while open does not build another
        // list.
        if (IsExpanded || !IsActiveAndEnabled || Options.Count == 0 || GameObject.RectTransform is not RectTransform self) return;
        Canvas? root = FindCanvas();
        if (root == null) return;

        // Behind the list, a see-through cover over the whole screen: a click on it closes the list.
        blocker = GameObject.CreateUI("Dropdown Blocker", root.Transform);
        blocker.RectTransform!.Stretch();
        // A canvas of its own lifts the cover above ordinary UI, one order below the list so that
        // the items still get their clicks.
        Canvas blockerCanvas = blocker.AddComponent<Canvas>();
        blockerCanvas.OverrideSorting = true;
        blockerCanvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        float contentHeight = Options.Count * ItemHeight;
        // Padding is added outside the cap: 4 items of 52 make 208 + 12 = 220, while 10 items make
        // 520, capped to 360, and so 372.
        float height = MathF.Min(MaxListHeight, contentHeight) + ListPadding * 2;
        list = GameObject.CreateUI("Dropdown List", Transform);
        RectTransform lrt = list.RectTransform!;
        // World corners are in window pixels, so the height in canvas units is scaled before the
        // comparison.
        bool above = OpensUpwards(self, height * root.ScaleFactor);
        // Opening upwards pins the list's bottom edge to the dropdown's top edge, opening
        // downwards the reverse, with a gap of 6 units. The horizontal anchors span the dropdown,
        // so the list takes its width.
        lrt.AnchorMin = new Vector2(0, above ? 1 : 0);
        lrt.AnchorMax = new Vector2(1, above ? 1 : 0);
        lrt.Pivot = new Vector2(0.5f, above ? 0 : 1);
        lrt.SizeDelta = new Vector2(0, height);
        lrt.AnchoredPosition = new Vector2(0, above ? 6 : -6);
        Canvas listCanvas = list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = ListSortingOrder;
        Image background = list.AddComponent<Image>();
        background.Sprite = ListSprite;
        // Slicing is used only for a sprite that has a border to slice by.
        background.Type = ListSprite != null && ListSprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        background.Color = ListColor;

        GameObject viewport = GameObject.CreateUI("Viewport", list.Transform);
        viewport.RectTransform!.Stretch(ListPadding, ListPadding, ListPadding, ListPadding);
        viewport.AddComponent<RectMask2D>();
        viewport.AddComponent<Image>().Color = Color.Clear; // catches drags between items

        GameObject content = GameObject.CreateUI("Content", viewport.Transform);
        RectTransform crt = content.RectTransform!;
        // The content hangs from the top of the viewport, so a positive vertical position moves it
        // up and brings later items into view.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, contentHeight);
        crt.AnchoredPosition = Vector2.Zero;
        VerticalLayoutGroup column = content.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        ScrollRect scroll = list.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Viewport = viewport.RectTransform;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        for (int i = 0; i < Options.Count; i++) AddItem(content.Transform, i);

        // Show the chosen option: scroll so it is in view.
        float hidden = contentHeight - MathF.Min(MaxListHeight, contentHeight);
        // Centres the chosen item, within the scroll limits. With 10 items of 52 and a maximum of
        // 360, hidden is 160 and the centring term 154: index 1 gives 0, index 5 gives 260 - 154 =
        // 106, and index 9 gives 314, held to 160.
        if (hidden > 0) crt.AnchoredPosition = new Vector2(0, MathF.Min(hidden, MathF.Max(0, value * ItemHeight - (MaxListHeight - ItemHeight) / 2)));
    }

    private void AddItem(Transform content, int index)
    {
        GameObject item = GameObject.CreateUI($"Item {index}: {Options[index].Text}", content);
        item.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
        // Decided once while building; the list is not restyled while open, since a pick closes
        // it.
        bool chosen = index == value;
        Image face = item.AddComponent<Image>(); // marks the chosen option, and catches the click on every item
        face.Sprite = ItemSprite;
        face.Type = ItemSprite != null && ItemSprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        face.Color = chosen ? ItemSelectedColor : Color.Clear;

        // Hovering or pressing an item lights it up: a white layer whose tint goes from clear to faint.
        GameObject glow = GameObject.CreateUI("Highlight", item.Transform);
        glow.RectTransform!.Stretch();
        Image light = glow.AddComponent<Image>();
        light.Sprite = ItemSprite;
        light.Type = face.Type;
        // The highlight and the label leave pointer hits to the item's own image.
        light.RaycastTarget = false;
        Button button = item.AddComponent<Button>();
        button.TargetGraphic = light;
        float a = ItemHoverTint.a;
        Color tint = ItemHoverTint;
        // Pressing shows a stronger tint than hovering: alpha 0.08 becomes 0.144, and the minimum
        // keeps it from passing 1.
        button.Colors = new ColorBlock(Color.Clear, tint, new Color(tint.r, tint.g, tint.b, MathF.Min(1f, a * 1.8f)), Color.Clear, Color.Clear, 0.06f);
        // index is a parameter, so each item's handler keeps its own number.
        button.OnClick.AddListener(() => Pick(index));

        GameObject label = GameObject.CreateUI("Label", item.Transform);
        label.RectTransform!.Stretch(left: 18, right: 18);
        Text text = label.AddComponent<Text>();
        text.Value = Options[index].Text;
        text.FontSize = ItemFontSize;
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Color = chosen ? ItemSelectedTextColor : ItemTextColor;
        text.RaycastTarget = false;
    }

    private void Pick(int index)
    {
        // Closing comes first, so listeners of OnValueChanged run with the dropdown already
        // closed. Picking the current option closes the list without an event.
        Hide();
        Value = index;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list != null)
        {
            // Deactivating takes the list out of drawing and input at once, without depending on
            // when Destroy does its work.
            list.SetActive(false);
            GameObject.Destroy(list);
        }
        if (blocker != null)
        {
            blocker.SetActive(false);
            GameObject.Destroy(blocker);
        }
        // Makes IsExpanded false, so Show can build a new list and a repeated Hide does nothing.
        list = blocker = null;
    }

    /// <summary>
    /// Upwards is chosen only when the list would cross the window's bottom and fits above. With
    /// the dropdown from 200 to 250 in a window 1080 high, 372 pixels do not fit below, but 250 +
    /// 372 = 622 does above. When neither side has room it opens downwards.
    /// </summary>
    private bool OpensUpwards(RectTransform self, float pixels)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        self.GetWorldCorners(corners);
        float bottom = MathF.Min(corners[0].Y, corners[3].Y), top = MathF.Max(corners[1].Y, corners[2].Y);
        return bottom - pixels < 0 && top + pixels <= Screen.Height;
    }

    /// <summary>
    /// Finds the nearest enabled canvas, starting at this object, and returns its root, so the
    /// cover spans the whole window even when the dropdown sits in a nested canvas. Null, when
    /// there is none, keeps Show from opening.
    /// </summary>
    private Canvas? FindCanvas()
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            Canvas? c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled) return c.RootCanvas;
        }
        return null;
    }
}
