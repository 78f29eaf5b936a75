using System.Numerics;

namespace Tavren.Runtime;

public enum MovementType
{
    /// <summary>The content may be moved anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its ends while dragged, and springs back when let go.</summary>
    Elastic,
    /// <summary>The content never moves past its ends.</summary>
    Clamped,
}

/// <summary>
/// A window onto content larger than itself: dragged with a finger or the mouse, scrolled with the wheel, gliding
/// on after a flick and slowing down, and kept from showing past the content's ends. Put a
/// <see cref="RectMask2D"/> on the viewport so entries outside it are neither drawn nor clicked.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private bool hasPrevious;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll rect's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the gliding speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform? View => Viewport ?? GameObject.RectTransform;

    /// <summary>0 shows the content's left (bottom) end, 1 its right (top) end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        // From where the finger went down: the content keeps to the finger, without losing the drag threshold.
        if (!ToView(eventData.PressPosition, out pointerStart)) return;
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content == null || !IsActiveAndEnabled) return;
        if (!ToView(eventData.Position, out Vector2 local)) return;
        Vector2 position = contentStart + (local - pointerStart);
        Vector2 offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Past an end the content follows the finger less and less, like a rubber band.
            Vector2 view = ViewBounds().Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        Vector2 delta = eventData.ScrollDelta;
        delta.Y = -delta.Y; // the wheel rolled up brings the top of the list into view
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0;
        }
        Vector2 position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // The wheel stops at the ends even for an elastic list: springing back after every notch looks broken.
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        RectTransform? content = Content;
        if (content == null) return;
        float dt = Time.UnscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            Vector2 position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = velocity[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    float v = velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    velocity[axis] = 0;
                }
            }
            if (MovementType == MovementType.Clamped)
            {
                Vector2 clamp = CalculateOffset(position - content.AnchoredPosition);
                position += clamp;
                if (clamp.X != 0) velocity.X = 0;
                if (clamp.Y != 0) velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (dragging && Inertia && dt > 0 && hasPrevious)
        {
            Vector2 newVelocity = (content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (hasPrevious && content.AnchoredPosition != previousPosition) OnValueChanged.Invoke(NormalizedPosition);
        previousPosition = content.AnchoredPosition;
        hasPrevious = true;
    }

    private void SetContentPosition(Vector2 position)
    {
        RectTransform? content = Content;
        if (content == null) return;
        Vector2 current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        content.AnchoredPosition = position;
    }

    private bool ToView(Vector2 screen, out Vector2 local)
    {
        local = default;
        RectTransform? view = View;
        if (view == null || !Matrix4x4.Invert(view.LocalToWorldMatrix, out Matrix4x4 inverse)) return false;
        Vector3 p = Vector3.Transform(new Vector3(screen, 0), inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    private Rect ViewBounds() => View?.Rect ?? default;

    /// <summary>The content's rectangle in the viewport's space; no smaller than the viewport, kept at the content's pivot.</summary>
    private Rect ContentBounds()
    {
        RectTransform? content = Content, view = View;
        if (content == null || view == null) return default;
        Span<Vector3> c = stackalloc Vector3[4];
        content.GetWorldCorners(c);
        if (!Matrix4x4.Invert(view.LocalToWorldMatrix, out Matrix4x4 inverse)) return default;
        Vector3 a = Vector3.Transform(c[0], inverse), b = Vector3.Transform(c[2], inverse);
        Vector2 min = new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), max = new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        Vector2 size = max - min, centre = (min + max) / 2f;
        Vector2 viewSize = ViewBounds().Size;
        Vector2 pivot = content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = viewSize[axis] - size[axis];
            if (excess > 0)
            {
                centre[axis] -= excess * (pivot[axis] - 0.5f);
                size[axis] = viewSize[axis];
            }
        }
        return new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to show no gap at an end.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        Rect content = ContentBounds(), view = ViewBounds();
        Vector2 offset = Vector2.Zero;
        Vector2 min = content.Min + delta, max = content.Max + delta;
        if (Horizontal)
        {
            if (min.X > view.X) offset.X = view.X - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.Y) offset.Y = view.Y - min.Y;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        Rect content = ContentBounds(), view = ViewBounds();
        float hidden = content.Size[axis] - view.Size[axis];
        if (hidden <= 0) return 0f;
        return (view.Min[axis] - content.Min[axis]) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        RectTransform? c = Content;
        if (c == null) return;
        Rect content = ContentBounds(), view = ViewBounds();
        float hidden = content.Size[axis] - view.Size[axis];
        float wantedMin = view.Min[axis] - value * hidden;
        Vector2 position = c.AnchoredPosition;
        float moved = position[axis] + wantedMin - content.Min[axis];
        if (MathF.Abs(moved - position[axis]) < 0.01f) return;
        position[axis] = moved;
        c.AnchoredPosition = position;
        velocity[axis] = 0;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards the target (the usual game smoothing step).</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            speed = (output - target) / dt;
        }
        return output;
    }
}
