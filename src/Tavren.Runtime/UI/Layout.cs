using System.Numerics;

namespace Tavren.Runtime;

/// <summary>Something with sizes a layout group or size fitter can ask for. Negative means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Overrides the sizes an object reports to layout, or takes it out of layout altogether.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Spacing inside a layout group's rectangle, in canvas units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places its active children one after another along an axis, with padding and spacing. It can set their sizes
/// (to their preferred sizes, plus a share of any spare room when forced to expand) and aligns the row as a
/// whole within its rectangle. Reports its own preferred size: the children's plus padding and spacing.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Component, ILayoutElement
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>0 for a row (x), 1 for a column (y).</summary>
    protected abstract int MainAxis { get; }

    public float MinWidth => Total(0, preferred: false);
    public float PreferredWidth => Total(0, preferred: true);
    public float FlexibleWidth => -1;
    public float MinHeight => Total(1, preferred: false);
    public float PreferredHeight => Total(1, preferred: true);
    public float FlexibleHeight => -1;

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    private float ChildSize(RectTransform child, int axis, bool preferred)
    {
        if (!Controls(axis)) return child.Size[axis];
        return preferred ? LayoutUtility.GetPreferredSize(child, axis) : LayoutUtility.GetMinSize(child, axis);
    }

    private float Total(int axis, bool preferred)
    {
        float sum = 0, max = 0;
        int count = 0;
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!LayoutUtility.TakesPart(t.GetChild(i), out RectTransform? child)) continue;
            float s = ChildSize(child!, axis, preferred);
            sum += s;
            max = MathF.Max(max, s);
            count++;
        }
        float content = axis == MainAxis ? sum + Spacing * Math.Max(0, count - 1) : max;
        return content + PaddingOn(axis);
    }

    /// <summary>Sets the children's positions and sizes along one axis.</summary>
    internal void Arrange(int axis)
    {
        if (GameObject.RectTransform is not RectTransform self) return;
        Transform t = Transform;
        float size = self.Size[axis];
        float inner = size - PaddingOn(axis);
        float start = axis == 0 ? Padding.Left : Padding.Top; // measured from the left, or down from the top
        (float alignX, float alignY) = TextLayout.Factors(ChildAlignment);
        float align = axis == 0 ? alignX : alignY;

        if (axis == MainAxis)
        {
            int count = 0;
            float used = 0, flexible = 0;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (!LayoutUtility.TakesPart(t.GetChild(i), out RectTransform? child)) continue;
                used += ChildSize(child!, axis, preferred: true);
                flexible += Flexible(child!, axis);
                count++;
            }
            used += Spacing * Math.Max(0, count - 1);
            float spare = inner - used;
            float pos = start + (spare > 0 && (flexible <= 0 || !Controls(axis)) ? spare * align : 0f);
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (!LayoutUtility.TakesPart(t.GetChild(i), out RectTransform? child)) continue;
                float s = ChildSize(child!, axis, preferred: true);
                if (spare > 0 && flexible > 0 && Controls(axis)) s += spare * Flexible(child!, axis) / flexible;
                Place(child!, axis, pos, s, Controls(axis));
                pos += s + Spacing;
            }
        }
        else
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (!LayoutUtility.TakesPart(t.GetChild(i), out RectTransform? child)) continue;
                float s = Controls(axis)
                    ? (Expands(axis) || Flexible(child!, axis) > 0 ? inner : MathF.Min(inner, ChildSize(child!, axis, preferred: true)))
                    : child!.Size[axis];
                Place(child!, axis, start + (inner - s) * align, s, Controls(axis));
            }
        }
    }

    private float Flexible(RectTransform child, int axis)
    {
        float f = LayoutUtility.GetFlexibleSize(child, axis);
        return Expands(axis) ? MathF.Max(f, 1f) : MathF.Max(f, 0f);
    }

    /// <summary>Anchors the child to the top left and sets its offset (and size) along the axis.</summary>
    private static void Place(RectTransform child, int axis, float offset, float size, bool setSize)
    {
        if (!setSize) size = child.Size[axis];
        Vector2 aMin = child.AnchorMin, aMax = child.AnchorMax, pos = child.AnchoredPosition, delta = child.SizeDelta;
        if (axis == 0)
        {
            child.AnchorMin = new Vector2(0, aMin.Y);
            child.AnchorMax = new Vector2(0, aMax.Y);
            if (setSize) child.SizeDelta = new Vector2(size, delta.Y);
            child.AnchoredPosition = new Vector2(offset + size * child.Pivot.X, pos.Y);
        }
        else
        {
            child.AnchorMin = new Vector2(aMin.X, 1);
            child.AnchorMax = new Vector2(aMax.X, 1);
            if (setSize) child.SizeDelta = new Vector2(child.SizeDelta.X, size);
            child.AnchoredPosition = new Vector2(child.AnchoredPosition.X, -offset - size * (1f - child.Pivot.Y));
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Children one below another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its contents prefer (a list's content growing with its entries, a label around its text).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    internal void Fit(int axis)
    {
        FitMode mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained || GameObject.RectTransform is not RectTransform rt) return;
        float size = mode == FitMode.PreferredSize ? LayoutUtility.GetPreferredSize(rt, axis)
            : LayoutUtility.GetMinSize(rt, axis);
        Vector2 current = rt.Size;
        if (axis == 0) rt.SetSizeWithCurrentAnchors(new Vector2(size, current.Y));
        else rt.SetSizeWithCurrentAnchors(new Vector2(current.X, size));
    }
}

/// <summary>Reads the sizes objects report for layout.</summary>
public static class LayoutUtility
{
    /// <summary>Active, a rectangle, and not taken out of layout.</summary>
    internal static bool TakesPart(Transform t, out RectTransform? rect)
    {
        rect = t as RectTransform;
        if (rect == null || !t.GameObject.ActiveSelf) return false;
        LayoutElement? e = t.GameObject.GetComponent<LayoutElement>();
        return e == null || !e.Enabled || !e.IgnoreLayout;
    }

    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        float min = GetMinSize(rt, axis);
        float best = Query(rt, axis, Kind.Preferred);
        return MathF.Max(min, best < 0 ? 0 : best);
    }

    public static float GetMinSize(RectTransform rt, int axis) => MathF.Max(0, Query(rt, axis, Kind.Min));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Query(rt, axis, Kind.Flexible);

    private enum Kind { Min, Preferred, Flexible }

    /// <summary>A layout element override wins; otherwise the largest figure any element on the object reports.</summary>
    private static float Query(RectTransform rt, int axis, Kind kind)
    {
        List<Component> list = rt.GameObject.Components;
        float result = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !list[i].Enabled || list[i].Destroyed) continue;
            float v = (kind, axis) switch
            {
                (Kind.Min, 0) => e.MinWidth,
                (Kind.Min, _) => e.MinHeight,
                (Kind.Preferred, 0) => e.PreferredWidth,
                (Kind.Preferred, _) => e.PreferredHeight,
                (Kind.Flexible, 0) => e.FlexibleWidth,
                _ => e.FlexibleHeight,
            };
            if (list[i] is LayoutElement && v >= 0) return v;
            result = MathF.Max(result, v);
        }
        return result;
    }
}

/// <summary>
/// Lays a canvas out from the top down: first every width (fitters size themselves, then groups place their
/// children), then every height, so a wrapped text knows its width before it reports its height.
/// </summary>
internal static class LayoutRebuilder
{
    public static void Run(RectTransform root)
    {
        Pass(root.GameObject, 0);
        Pass(root.GameObject, 1);
    }

    private static void Pass(GameObject obj, int axis)
    {
        if (!obj.ActiveSelf) return;
        List<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is ContentSizeFitter f && f.Enabled && !f.Destroyed) f.Fit(axis);
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is HorizontalOrVerticalLayoutGroup g && g.Enabled && !g.Destroyed) g.Arrange(axis);
        }
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Pass(t.GetChild(i).GameObject, axis);
    }
}
