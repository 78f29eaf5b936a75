using System.Numerics;

namespace Tavren.Runtime;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// The transform of a UI element: anchored to its parent's rectangle. The anchors (0–1 of the parent's size)
/// give a box in the parent; the element's size is that box plus <see cref="SizeDelta"/>, and its pivot sits at
/// the box's pivot point moved by <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    /// <summary>For the root of a canvas: its size is set by the canvas, not by the parent.</summary>
    internal Vector2? RootSize;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor
    {
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    /// <summary>Stretches the element over its whole parent, with optional margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-left - right, -bottom - top);
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>The element's rectangle in its own local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (RootSize is Vector2 root) return root;
            if (Parent is not RectTransform p) return sizeDelta;
            Vector2 parentSize = p.Size;
            return (anchorMax - anchorMin) * parentSize + sizeDelta;
        }
    }

    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        Vector2 parentSize = Parent is RectTransform p ? p.Size : Vector2.Zero;
        SizeDelta = size - (anchorMax - anchorMin) * parentSize;
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    private Vector2 PivotInParent()
    {
        if (RootSize != null || Parent is not RectTransform p) return anchoredPosition;
        Rect pr = p.Rect;
        Vector2 aMin = pr.Min + anchorMin * pr.Size;
        Vector2 aMax = pr.Min + anchorMax * pr.Size;
        return aMin + (aMax - aMin) * pivot + anchoredPosition;
    }

    protected override Matrix4x4 ComputeLocalMatrix()
    {
        Vector2 at = PivotInParent();
        return LocalMatrix(new Vector3(at.X, at.Y, LocalPosition.Z), LocalEulerAngles, LocalScale);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Rect r = Rect;
        Matrix4x4 m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    internal void SetRootSize(Vector2 size)
    {
        if (RootSize == size) return;
        RootSize = size;
        MarkDirty();
    }
}
