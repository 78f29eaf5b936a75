using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A one-line text field. Clicking it puts a blinking caret where the click was; typing inserts, Backspace and
/// Delete remove, Left, Right, Home and End move the caret; Enter submits and ends editing, as does clicking
/// elsewhere. The placeholder shows while the field is empty. Text longer than the field scrolls so the caret
/// stays in view: put the text in an area with a <see cref="RectMask2D"/> to clip it.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler
{
    private string text = string.Empty;
    private int caret;
    private float blinkStart;
    private Image? caretImage;
    private Vector2 textHome;
    private bool textHomeKnown;
    private float scroll;
    private KeyRepeat keys;
    private Text? textComponent;

    /// <summary>Shows the text; its rich text is turned off, so what is typed shows as typed.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            textHomeKnown = false;
            if (value != null)
            {
                value.RichText = false;
                value.HorizontalOverflow = HorizontalWrapMode.Overflow;
                value.Value = text;
            }
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public Color CaretColor { get; set; } = new(1f, 1f, 1f, 0.9f);

    public float CaretWidth { get; set; } = 2f;

    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Raised on every change of the text.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when editing ends: Enter, Escape, or the field losing the selection.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised on Enter, before <see cref="OnEndEdit"/>.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = Cut(value, CharacterLimit);
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    protected internal override void Start()
    {
        base.Start();
        if (textComponent != null) TextComponent = textComponent; // applies the settings the field needs
        Refresh();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!IsInteractable()) return;
        IsFocused = true;
        caret = text.Length;
        blinkStart = Time.UnscaledGameTime;
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        if (!IsFocused) return;
        IsFocused = false;
        UpdateCaret();
        OnEndEdit.Invoke(text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsFocused || textComponent?.GameObject.RectTransform is not RectTransform rt) return;
        if (!Matrix4x4.Invert(rt.LocalToWorldMatrix, out Matrix4x4 inverse)) return;
        Vector3 local = Vector3.Transform(new Vector3(eventData.Position, 0), inverse);
        caret = Math.Clamp(textComponent.Layout.IndexAt(local.X, local.Y), 0, text.Length);
        blinkStart = Time.UnscaledGameTime;
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        string typed = Input.InputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length)
            {
                Insert(typed.Substring(i, 2));
                i++;
            }
            else if (!char.IsSurrogate(c)) Insert(c.ToString());
        }
        if (keys.Fires(Key.Backspace) && caret > 0)
        {
            int from = caret - (caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1);
            Edit(text.Remove(from, caret - from), from);
        }
        else if (keys.Fires(Key.Delete) && caret < text.Length)
        {
            int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
            Edit(text.Remove(caret, n), caret);
        }
        else if (keys.Fires(Key.Left) && caret > 0)
        {
            caret -= caret >= 2 && char.IsLowSurrogate(text[caret - 1]) ? 2 : 1;
            blinkStart = Time.UnscaledGameTime;
        }
        else if (keys.Fires(Key.Right) && caret < text.Length)
        {
            caret += caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1;
            blinkStart = Time.UnscaledGameTime;
        }
        if (Input.GetKeyDown(Key.Home)) caret = 0;
        if (Input.GetKeyDown(Key.End)) caret = text.Length;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            OnSubmit.Invoke(text);
            EventSystem.Current?.SetSelected(null);
        }
        else if (Input.GetKeyDown(Key.Escape))
        {
            EventSystem.Current?.SetSelected(null);
        }
    }

    private void Insert(string s)
    {
        if (CharacterLimit > 0 && text.Length + s.Length > CharacterLimit) return;
        Edit(text.Insert(caret, s), caret + s.Length);
    }

    private void Edit(string value, int newCaret)
    {
        text = value;
        caret = Math.Clamp(newCaret, 0, text.Length);
        blinkStart = Time.UnscaledGameTime;
        Refresh();
        OnValueChanged.Invoke(text);
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.Value = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    protected internal override void LateUpdate() => UpdateCaret();

    /// <summary>Places the caret after the text's layout, scrolls the text to keep it in view, and blinks it.</summary>
    private void UpdateCaret()
    {
        Text? t = textComponent;
        if (t == null || t.GameObject.RectTransform is not RectTransform rt) return;
        if (!textHomeKnown)
        {
            textHome = rt.AnchoredPosition;
            textHomeKnown = true;
        }
        bool show = IsFocused && IsActiveAndEnabled;
        if (show && caretImage == null) caretImage = MakeCaret(t);
        if (caretImage == null) return;
        TextLayout layout = t.Layout;
        (float x, float baseline, float height) = layout.CaretAt(caret);
        // Keep the caret inside the visible width by sliding the text sideways.
        Rect box = rt.Rect;
        float visibleLeft = box.X - scroll, visibleRight = box.XMax - scroll;
        if (x > visibleRight - CaretWidth) scroll -= x - (visibleRight - CaretWidth);
        else if (x < visibleLeft) scroll += visibleLeft - x;
        if (layout.PreferredWidth <= box.Width || !IsFocused) scroll = 0;
        rt.AnchoredPosition = textHome + new Vector2(scroll, 0);

        RectTransform crt = caretImage.RectTransform;
        crt.Anchor = rt.Pivot;
        crt.Pivot = new Vector2(0.5f, 0f);
        float descent = t.Font.Descent * t.FontSize;
        crt.SizeDelta = new Vector2(CaretWidth, MathF.Max(height, t.FontSize) * 0.9f);
        crt.AnchoredPosition = new Vector2(x, baseline - descent);
        caretImage.Color = CaretColor;
        bool on = CaretBlinkRate <= 0f || ((Time.UnscaledGameTime - blinkStart) * CaretBlinkRate * 2f) % 2f < 1f;
        caretImage.Enabled = show && on;
    }

    private static Image MakeCaret(Text t)
    {
        GameObject obj = GameObject.CreateUI("Caret", t.Transform);
        Image image = obj.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    private static string Cut(string s, int limit) =>
        limit > 0 && limit < s.Length && char.IsHighSurrogate(s[limit - 1]) ? s[..(limit - 1)] : s[..limit];
}
