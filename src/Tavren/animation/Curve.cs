using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// A decorative curve through control points (x, y in reference units; z, w the two Bézier handles of the
/// segment that starts there): 20 points per segment, x moving evenly and y eased by the handles, each
/// segment ending exactly on its control point.
/// </summary>
public sealed class Curve : Component
{
    private const int PerSegment = 20;

    public LineRenderer line = null!;

    public Vector4[] data = Array.Empty<Vector4>();

    protected override void Start()
    {
        ScreenMetrics.Compute();
        line ??= GetComponent<LineRenderer>()!;
        Shape();
    }

    protected override void Update() => Shape();

    /// <summary>Points the curve of <paramref name="count"/> control points draws: 20 per segment and the first.</summary>
    public static int PointCount(int count) => count == 0 ? 0 : PerSegment * count - (PerSegment - 1);

    private void Shape()
    {
        Vector4[] d = data;
        int n = PointCount(d.Length);
        if (line.PointCount != n) line.SetPointCount(n);
        if (n == 0) return;
        float w = StageMetrics.Current.WFactor, h = StageMetrics.Current.HFactor;
        line.SetPoint(0, new Vector3(d[0].X * w, d[0].Y * h, line.GetPoint(0).Z));
        for (int i = 1; i < n; i++)
        {
            int e = (i - 1) / PerSegment;
            float s = i % PerSegment / (float)PerSegment;
            if (s == 0f) s = 1f;
            Vector4 from = d[e], to = d[e + 1];
            float bezier = Math.Clamp(EaseUtils.BezierCubic(s, 0f, from.Z, from.W, 1f), 0f, 1f);
            float px = (from.X + s * (to.X - from.X)) * w;
            float py = (from.Y + bezier * (to.Y - from.Y)) * h;
            line.SetPoint(i, new Vector3(px, py, line.GetPoint(i).Z));
        }
    }
}
