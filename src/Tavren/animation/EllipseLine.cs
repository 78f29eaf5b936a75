using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>A decorative ellipse arc of 80 points, in reference units, swept from angle 0 through <see cref="angle"/> degrees.</summary>
public sealed class EllipseLine : Component
{
    public const int Points = 80;

    public LineRenderer line = null!;

    /// <summary>Semi-axes.</summary>
    public float a = 100f;
    public float b = 100f;

    /// <summary>Centre.</summary>
    public float x;
    public float y;

    /// <summary>Swept angle in degrees.</summary>
    public float angle = 360f;

    protected override void Start()
    {
        ScreenMetrics.Compute();
        line ??= GetComponent<LineRenderer>()!;
        line.SetPointCount(Points);
        Shape();
    }

    protected override void Update() => Shape();

    private void Shape()
    {
        float w = StageMetrics.Current.WFactor, h = StageMetrics.Current.HFactor;
        for (int j = 0; j < Points; j++)
        {
            float theta = j / 79f * 2f * 3.14159f * (angle / 360f);
            Vector3 p = line.GetPoint(j);
            line.SetPoint(j, new Vector3((x + a * MathF.Cos(theta)) * w, (y + b * MathF.Sin(theta)) * h, p.Z));
        }
    }
}
