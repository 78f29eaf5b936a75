namespace Tavren.Runtime;

/// <summary>The tints a widget's graphic takes in each state; they multiply the graphic's own colour.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeDuration)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        0.1f);
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the widgets the player works: it can be selected (keyboard input then goes to it), it knows whether
/// it is hovered or pressed, and it tints its target graphic by state, fading between tints.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeTime;
    private bool firstTint = true;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>The graphic tinted by state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    /// <summary>Interactable itself and not disabled by a canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (IsPointerInside) return SelectionState.Highlighted;
            if (HasSelection) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    public void Select() => EventSystem.Current?.SetSelected(GameObject);

    protected internal override void Start()
    {
        TargetGraphic ??= GetComponent<Graphic>(); // by now the builder has added it, in whatever order
    }

    protected internal override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        firstTint = true;
        if (TargetGraphic != null) TargetGraphic.Tint = Color.White;
    }

    protected internal override void Update()
    {
        Graphic? target = TargetGraphic;
        if (target == null) return;
        ColorBlock colors = Colors;
        Color want = CurrentState switch
        {
            SelectionState.Disabled => colors.Disabled,
            SelectionState.Pressed => colors.Pressed,
            SelectionState.Highlighted => colors.Highlighted,
            SelectionState.Selected => colors.Selected,
            _ => colors.Normal,
        };
        if (firstTint || colors.FadeDuration <= 0f)
        {
            firstTint = false;
            fadeFrom = fadeTo = want;
            fadeTime = 1f;
            target.Tint = want;
            return;
        }
        if (want != fadeTo)
        {
            fadeFrom = target.Tint;
            fadeTo = want;
            fadeTime = 0f;
        }
        if (fadeTime >= 1f) return;
        fadeTime = MathF.Min(1f, fadeTime + Time.UnscaledDeltaTime / colors.FadeDuration);
        target.Tint = Lerp(fadeFrom, fadeTo, fadeTime);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;

    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;
}
