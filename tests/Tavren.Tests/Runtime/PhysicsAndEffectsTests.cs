using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

[Collection(StaticStateCollection.Name)]
public class PhysicsAndEffectsTests : IDisposable
{
    private readonly HeadlessBackend backend = new();

    public PhysicsAndEffectsTests()
    {
        Log.EchoToConsole = false;
        Engine.Start(backend);
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Log.EchoToConsole = true;
    }

    [Theory]
    // A 4 × 0.5 box turned a quarter turn and moved to (10, 0): it now spans x 9.75…10.25, y −2…2.
    [InlineData(10f, 0f, true)]
    [InlineData(10.2f, 1.9f, true)]
    [InlineData(10.3f, 0f, false)]
    [InlineData(10f, 2.1f, false)]
    [InlineData(12f, 0f, false)] // where it would be without the turn
    public void TouchAreasFollowTheirObject(float x, float y, bool inside)
    {
        var line = new GameObject("line");
        line.Transform.LocalPosition = new Vector3(10, 0, 0);
        line.Transform.LocalRotationZ = 90f;
        BoxCollider2D box = line.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4f, 0.5f);
        var hits = new List<BoxCollider2D>();
        Physics2D.OverlapPointAll(new Vector2(x, y), hits);
        Assert.Equal(inside, hits.Contains(box));

        line.SetActive(false); // an inactive area catches nothing
        Physics2D.OverlapPointAll(new Vector2(10, 0), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void ParticlesAreBornMoveAndDie()
    {
        var obj = new GameObject("fx");
        ParticleEmitter p = obj.AddComponent<ParticleEmitter>();
        p.Lifetime = 0.4f; // each particle lives 0.3…0.5 s
        p.Rate = 100f;
        p.Emitting = true;
        backend.Step(0.1);
        Assert.InRange(p.AliveCount, 9, 11);
        p.Emitting = false;
        backend.Step(0.25);
        backend.Step(0.26);
        Assert.Equal(0, p.AliveCount);
        p.MaxParticles = 5;
        p.Burst(20);
        Assert.Equal(5, p.AliveCount); // storage is fixed: a burst never allocates
    }

    [Fact]
    public void LineSegmentsAreDrawnAsOneBatch()
    {
        var cam = new GameObject("cam");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var obj = new GameObject("wave");
        LineRenderer line = obj.AddComponent<LineRenderer>();
        line.SetPointCount(49);
        for (int k = 0; k < 49; k++) line.SetPoint(k, new Vector3(-4.8f + 0.2f * k, MathF.Sin(k * 0.3f), 0));
        backend.Step();
        // one batch of 48 segment quads (the only camera's background is the window's clear, not a quad)
        Assert.Equal(1, backend.Graphics.DrawCalls);
        Assert.Equal(48 * 4, backend.Graphics.Vertices);
    }
}
