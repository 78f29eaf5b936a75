using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// A decorative filled wave: the area between a sine wave across the screen and the bottom edge, drawn as a
/// fan of 16 triangles from the bottom-left corner to the wave plus one that closes it to the bottom-right
/// corner (51 vertices). Its wave time is its own, apart from the wave lines'.
/// </summary>
public sealed class UIWaveFill : Component
{
    public const int Vertices = 51;
    private const int Steps = 16;

    /// <summary>The time all filled waves share, in seconds.</summary>
    public static float WaveTime;

    /// <summary>The mesh the wave is drawn on.</summary>
    public TriangleMeshRenderer filter = null!;

    /// <summary>Amplitude in reference units.</summary>
    public float Degree;

    /// <summary>Phase in radians.</summary>
    public float Pitch;

    public bool Affect;

    public Color Color = Color.White;

    protected override void Start()
    {
        ScreenMetrics.Compute();
        filter ??= GetComponent<TriangleMeshRenderer>()!;
        filter.SetVertexCount(Vertices);
        for (int d = 0; d < Steps; d++)
        {
            int i = 3 * d;
            filter.SetUv(i, new Vector2(0f, 0f));
            filter.SetUv(i + 1, new Vector2(i / (float)Vertices, 1f));
            filter.SetUv(i + 2, new Vector2((i + 3) / (float)Vertices, 1f));
        }
        filter.SetUv(48, new Vector2(0f, 0f));
        filter.SetUv(49, new Vector2(1f, 1f));
        filter.SetUv(50, new Vector2(1f, 0f));
        Shape();
    }

    protected override void Update()
    {
        if (Affect) WaveTime += Time.DeltaTime;
        Shape();
    }

    /// <summary>The wave's height in world units at <paramref name="u"/> reference units from the left edge.</summary>
    public float WaveAt(float u) => StageMetrics.Current.HFactor * Degree * MathF.Sin(u / 1000f + WaveTime + Pitch);

    private void Shape()
    {
        float w = StageMetrics.Current.WFactor, h = StageMetrics.Current.HFactor;
        var corner = new Vector2(-960f * w, -540f * h);
        for (int d = 0; d < Steps; d++)
        {
            float xd = 120f * d;
            int i = 3 * d;
            Set(i, corner.X, corner.Y);
            Set(i + 1, (xd - 960f) * w, WaveAt(xd));
            Set(i + 2, (xd + 120f - 960f) * w, WaveAt(xd + 120f));
        }
        Vector3 last = filter.GetVertex(47);
        Set(48, corner.X, corner.Y);
        Set(49, last.X, last.Y);
        Set(50, last.X, corner.Y);
        filter.Color = Color;
    }

    private void Set(int i, float x, float y) => filter.SetVertex(i, new Vector3(x, y, filter.GetVertex(i).Z));
}
