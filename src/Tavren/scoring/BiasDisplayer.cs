using System.Globalization;
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>
/// The cursor over the timing curve: pressed or dragged it follows the finger; let go it snaps to the nearest
/// millisecond. Its texts show that millisecond's label and count.
/// </summary>
public sealed class BiasDisplayer : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The cursor; its line stands 9 units (times its scale) right of its own position.</summary>
    public RectTransform BiasLine = null!;

    /// <summary>The curve's area.</summary>
    public RectTransform FrameRect = null!;

    public Text BiasCnt = null!;
    public Text BiasTitle = null!;

    public float[] Statistic = new float[BiasStatistic.Buckets];
    public string[] RangeName = BiasStatistic.RangeName;

    public const float LineOffset = 9f;

    /// <summary>The bucket under the cursor.</summary>
    public int Index { get; private set; }

    public void ResetDisplay()
    {
        (float left, float width) = Area();
        SetCursorX(left + width / 2f + LineOffset * Scale());
        UpdateTextByCurrentPosition();
    }

    public void UpdateTextByCurrentPosition()
    {
        (float left, float width) = Area();
        int n = Statistic.Length;
        double p = width > 0 ? (BiasLine.Position.X - LineOffset * Scale() - left) / width * (n - 1) : 0;
        Index = Math.Clamp((int)Math.Round(p, MidpointRounding.ToEven), 0, n - 1);
        BiasTitle.Value = RangeName[Index];
        BiasCnt.Value = Statistic[Index].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Puts the cursor on bucket <paramref name="index"/>.</summary>
    public void ResetLinePositionByIndex()
    {
        (float left, float width) = Area();
        SetCursorX(LineOffset * Scale() + left + width * Index / (Statistic.Length - 1));
        UpdateTextByCurrentPosition();
    }

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData);

    public void OnBeginDrag(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    public void OnPointerUp(PointerEventData eventData) => Snap(eventData);

    public void OnEndDrag(PointerEventData eventData) => Snap(eventData);

    private void Follow(PointerEventData eventData)
    {
        (float left, float width) = Area();
        SetCursorX(Math.Clamp(eventData.Position.X, left, left + width + LineOffset * Scale()));
        UpdateTextByCurrentPosition();
    }

    private void Snap(PointerEventData eventData)
    {
        Follow(eventData);
        ResetLinePositionByIndex();
    }

    private float Scale() => BiasLine.LossyScale.X;

    // The area's left edge and width in world units.
    private (float Left, float Width) Area()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        FrameRect.GetWorldCorners(c);
        return (c[0].X, c[3].X - c[0].X);
    }

    private void SetCursorX(float worldX)
    {
        float parentScale = BiasLine.Parent?.LossyScale.X ?? 1f;
        if (parentScale == 0) return;
        float dx = (worldX - BiasLine.Position.X) / parentScale;
        BiasLine.AnchoredPosition += new Vector2(dx, 0);
    }
}
