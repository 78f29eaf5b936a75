/*
 * Steps decorative components through headless frames and compares the points they leave in a line
 * or mesh renderer with figures worked out by hand. Expected values are written in reference
 * units, measured from the centre of a 1920 × 1080 area, and multiplied by F to get world units. A
 * test adds the renderer and component, sets the fields and then calls backend.Step, which is what
 * makes the component draw. Wave time and the scale factors are static, so they are reset around
 * each test.
 */
using System.Numerics;
using Tavren.Animation;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Tests.Animation;

[Collection(StaticStateCollection.Name)]
public sealed class DecorationTests : IDisposable
{
    // A 1920 × 1080 window and the default camera: 10 units high, so 1 reference unit = 1/108 world units.
    private const float F = 10f / 1080f;
    /// <summary>
    /// Kept in a field because the tests advance frames through it; the engine runs on this same
    /// instance.
    /// </summary>
    private readonly HeadlessBackend backend = new(1920, 1080);

    public DecorationTests()
    {
        Log.EchoToConsole = false;
        Engine.Start(backend);
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        // The expected times, 0.5 after two steps and 0 for a still fill, hold only when counting
        // starts from zero.
        UIWaveLine.WaveTime = 0f;
        UIWaveFill.WaveTime = 0f;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        // Stepping leaves both factors at F, about 0.00926, which would otherwise carry over into
        // later tests.
        GameSettings.WFactor = GameSettings.HFactor = 1f;
        Log.EchoToConsole = true;
    }

    /// <summary>
    /// The line renderer goes on first, so it is already present when T is added to the same
    /// object.
    /// </summary>
    private static T Add<T>(out LineRenderer line) where T : Component, new()
    {
        var obj = new GameObject(typeof(T).Name);
        line = obj.AddComponent<LineRenderer>();
        return obj.AddComponent<T>();
    }

    [Fact]
    public void FlatWaveLineRuns30UnitsAboveTheCentreAndMovingWavesShareTheirTime()
    {
        UIWaveLine flat = Add<UIWaveLine>(out LineRenderer line);
        UIWaveLine moving = Add<UIWaveLine>(out LineRenderer movingLine);
        // Only this wave affects the shared time, which advances by 0.25 + 0.25 = 0.5. The flat
        // one keeps its default Degree and stays at 30.
        moving.Degree = 100f;
        moving.Affect = true;
        backend.Step(0.25);
        backend.Step(0.25);

        Assert.Equal(F, GameSettings.WFactor, 5);
        Assert.Equal(F, GameSettings.HFactor, 5);
        Assert.Equal(UIWaveLine.Points, line.PointCount);
        for (int k = 0; k < UIWaveLine.Points; k++)
        {
            Assert.Equal((40f * k - 960f) * F, line.GetPoint(k).X, 4);
            Assert.Equal(30f * F, line.GetPoint(k).Y, 4);
        }
        Assert.Equal(0.5f, UIWaveLine.WaveTime, 4);
        // Point 10 has a phase of 0.4 + 0.5 = 0.9, giving 100 × 0.783 + 30 = 108.3 reference
        // units, about 1.003 in world units.
        Assert.Equal((100f * MathF.Sin(0.04f * 10 + 0.5f) + 30f) * F, movingLine.GetPoint(10).Y, 4);
        Assert.False(flat.Affect);
    }

    [Fact]
    public void WaveFillFansFromTheBottomLeftAndClosesAtTheBottomRight()
    {
        var obj = new GameObject("fill");
        TriangleMeshRenderer mesh = obj.AddComponent<TriangleMeshRenderer>();
        UIWaveFill fill = obj.AddComponent<UIWaveFill>();
        fill.Degree = 50f;
        fill.Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        backend.Step(0.1);

        Assert.Equal(UIWaveFill.Vertices, mesh.VertexCount);
        var corner = new Vector3(-960f * F, -540f * F, 0f);
        // Sixteen triangles use vertices 0 to 47. Each starts at the bottom left corner and then
        // takes the wave at x = 120 × d, so triangle 2 has its second vertex at 240 - 960 = -720.
        for (int d = 0; d < 16; d++)
        {
            Assert.Equal(corner, mesh.GetVertex(3 * d));
            Assert.Equal((120f * d - 960f) * F, mesh.GetVertex(3 * d + 1).X, 4);
            // WaveAt already answers in world units, so no F is applied.
            Assert.Equal(fill.WaveAt(120f * d), mesh.GetVertex(3 * d + 1).Y, 4);
            Assert.Equal(new Vector2(3 * d / 51f, 1f), mesh.GetUv(3 * d + 1));
        }
        // Vertex 47 ends the last fan triangle at 16 × 120 = 1920 from the left edge. Vertex 49
        // repeats it and vertex 50 drops to the bottom right corner, filling the area the fan
        // leaves open.
        Assert.Equal(960f * F, mesh.GetVertex(47).X, 4);
        Assert.Equal(new Vector3(mesh.GetVertex(47).X, mesh.GetVertex(47).Y, 0f), mesh.GetVertex(49));
        Assert.Equal(new Vector3(960f * F, -540f * F, 0f), mesh.GetVertex(50), new ApproxVector(1e-4f));
        Assert.Equal(new Vector2(1f, 0f), mesh.GetUv(50));
        Assert.Equal(fill.Color, mesh.Color);
        Assert.Equal(0f, UIWaveFill.WaveTime); // not affecting: the time stands
    }

    [Fact]
    public void CurveOfThreeControlPointsDraws41PointsEndingOnEach()
    {
        Curve curve = Add<Curve>(out LineRenderer line);
        // X and Y place a control point; Z and W are the handles for the segment that starts
        // there. Two segments of 20 steps share point 20, hence 2 × 20 + 1 = 41 points.
        curve.data = [new Vector4(-500, 0, 0.3f, 0.9f), new Vector4(0, 200, 0, 1), new Vector4(500, -100, 0.5f, 0.5f)];
        backend.Step();

        Assert.Equal(41, line.PointCount);
        Assert.Equal(new Vector3(-500f * F, 0f, 0f), line.GetPoint(0), new ApproxVector(1e-5f));
        Assert.Equal(new Vector3(0f, 200f * F, 0f), line.GetPoint(20), new ApproxVector(1e-5f));
        Assert.Equal(new Vector3(500f * F, -100f * F, 0f), line.GetPoint(40), new ApproxVector(1e-5f));
        // Halfway along the first segment x is halfway, y follows the handles (0, 0.3, 0.9, 1) at 0.5:
        // 3 × 0.25 × 0.5 × 0.3 + 3 × 0.5 × 0.25 × 0.9 + 0.125 = 0.575.
        Assert.Equal(-250f * F, line.GetPoint(10).X, 4);
        // 0.575 of the rise from 0 to 200 is 115 reference units.
        Assert.Equal(0.575f * 200f * F, line.GetPoint(10).Y, 4);
    }

    [Fact]
    public void EllipseSweepsItsAngle()
    {
        EllipseLine ellipse = Add<EllipseLine>(out LineRenderer line);
        ellipse.a = 200f;
        ellipse.b = 100f;
        // Shifts the centre, so the ends of the horizontal axis lie at 50 + 200 = 250 and 50 - 200
        // = -150.
        ellipse.x = 50f;
        ellipse.angle = 180f;
        backend.Step();

        Assert.Equal(EllipseLine.Points, line.PointCount);
        Assert.Equal(250f * F, line.GetPoint(0).X, 4);
        Assert.Equal(0f, line.GetPoint(0).Y, 4);
        Assert.Equal(-150f * F, line.GetPoint(79).X, 3); // half a turn: the far end of the major axis
        Assert.Equal(0f, line.GetPoint(79).Y, 3);
    }

    [Theory]
    [InlineData("x/10 + t*100")]                  // plain arithmetic, on our own tree
    [InlineData("if(x > 100, x/10, 0) + t*100")]  // beyond it, through the evaluator
    public void WaveLineFollowsItsExpressionAndReportsItsTime(string expression)
    {
        // In the expression x counts from the left edge, while the drawn point is centred: x = 800
        // appears at -160. Both expressions give 130 there, since 800 > 100 selects the x/10
        // branch.
        WaveLine wave = Add<WaveLine>(out LineRenderer line);
        wave.expression = expression;
        backend.Step(0.25);
        backend.Step(0.25);

        // Point 20: x = 800, t = 0.5 → 80 + 50 reference units.
        Assert.Equal((40f * 20 - 960f) * F, line.GetPoint(20).X, 4);
        Assert.Equal(130f * F, line.GetPoint(20).Y, 3);
        // The duration varies from run to run, so only its form is checked.
        Assert.Matches(@"^\d+(\.\d+)?ms$", DebugInfo.Infos["WaveLine"]);
    }

    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must hash alike; a constant guarantees
        /// that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
