using System.Numerics;

namespace Tavren.Runtime;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider, or with the arrow
/// keys while it is selected. The fill rectangle stretches from the start to the value; the handle sits on it.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler, IUpdateSelectedHandler
{
    private float value;
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private KeyRepeat keys;

    /// <summary>Stretched from the start of the slider to its value (anchored in its parent, the fill area).</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value (anchored in its parent, the handle slide area).</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: false);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: false);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: false);
        }
    }

    /// <summary>How far one arrow key press moves the value; 0 for a tenth of the range (1 with whole numbers).</summary>
    public float KeyStep { get; set; }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Start()
    {
        base.Start();
        UpdateVisuals();
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) min[axis] = 1f - t;
            else max[axis] = t;
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            min[axis] = max[axis] = Reversed ? 1f - t : t;
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    /// <summary>The rectangle the pointer slides along: the handle's parent, else the fill's, else the slider.</summary>
    private RectTransform? Track =>
        handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? GameObject.RectTransform;

    private void FollowPointer(PointerEventData e)
    {
        RectTransform? track = Track;
        if (track == null) return;
        if (!Matrix4x4.Invert(track.LocalToWorldMatrix, out Matrix4x4 inverse)) return;
        Vector3 local = Vector3.Transform(new Vector3(e.Position, 0), inverse);
        Rect r = track.Rect;
        float t = Horizontal ? (local.X - r.X) / MathF.Max(r.Width, 1e-3f) : (local.Y - r.Y) / MathF.Max(r.Height, 1e-3f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) FollowPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FollowPointer(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        float step = KeyStep > 0f ? KeyStep : wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        Key up = Horizontal ? Key.Right : Key.Up, down = Horizontal ? Key.Left : Key.Down;
        if (Reversed) (up, down) = (down, up);
        if (keys.Fires(up)) Value = value + step;
        else if (keys.Fires(down)) Value = value - step;
    }
}
