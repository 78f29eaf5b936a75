using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// A decorative sine wave across the screen: 49 points 40 reference units apart, 30 units above the centre.
/// Waves with <see cref="Affect"/> set move the wave time that every wave line shares.
/// </summary>
public sealed class UIWaveLine : Component
{
    public const int Points = 49;

    /// <summary>The time all wave lines share, in seconds.</summary>
    public static float WaveTime;

    public LineRenderer line = null!;

    /// <summary>Amplitude in reference units.</summary>
    public float Degree;

    /// <summary>Phase in radians.</summary>
    public float Pitch;

    public bool Affect;

    protected override void Start()
    {
        ScreenMetrics.Compute();
        line ??= GetComponent<LineRenderer>()!;
        line.SetPointCount(Points);
        for (int k = 0; k < Points; k++)
        {
            Vector3 p = line.GetPoint(k);
            line.SetPoint(k, new Vector3((40f * k - 960f) * StageMetrics.Current.WFactor, p.Y, p.Z));
        }
        Shape();
    }

    protected override void Update()
    {
        if (Affect) WaveTime += Time.DeltaTime;
        Shape();
    }

    private void Shape()
    {
        float h = StageMetrics.Current.HFactor;
        for (int k = 0; k < Points; k++)
        {
            Vector3 p = line.GetPoint(k);
            p.Y = (Degree * MathF.Sin(0.04f * k + WaveTime + Pitch) + 30f) * h;
            line.SetPoint(k, p);
        }
    }
}
