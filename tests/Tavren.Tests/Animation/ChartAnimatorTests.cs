/*
 * Exercises how ChartAnimator.ApplyGraphics turns the wanted position, scale, rotation and opacity
 * on a probe into renderer and transform values. Make builds the object and, when events are
 * given, binds a calculator already evaluated at time 0.5. Each test then sets fields on the
 * probe, calls ApplyGraphics directly and reads the result back, with no engine frame in between.
 * A repeated call on the same probe matters, because the animator remembers what it last wrote.
 * The engine must be started before any GameObject is made.
 */
using System.Numerics;
using Tavren.Animation;
using Tavren.Chart;
using Tavren.Runtime;
using static Tavren.Animation.Enums;
using static Tavren.Tests.Animation.ChartAnimationCalculatorTests;
using AnimationData = Tavren.Chart.BeatmapModel.AnimationData;

namespace Tavren.Tests.Animation;

/// <summary>
/// Engine and Log hold static state, so membership in this collection keeps the tests from running
/// in parallel with others in it.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class ChartAnimatorTests : IDisposable
{
    /// <summary>
    /// A value that none of the expected results contain: finding it intact after a call shows that
    /// nothing was written.
    /// </summary>
    private static readonly Vector3 Moved = new(123f, 456f, 7f);

    public ChartAnimatorTests()
    {
        Log.EchoToConsole = false;
        Engine.Start(new HeadlessBackend());
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, so the engine is restarted even between the
    /// rows of a theory.
    /// </summary>
    public void Dispose()
    {
        Engine.Shutdown();
        Log.EchoToConsole = true;
    }

    /// <summary>
    /// Adds no behaviour, so what the tests observe is ChartAnimator's own.
    /// </summary>
    internal sealed class Probe : ChartAnimator
    {
    }

    /// <summary>
    /// The renderer is added first because its colour seeds InitializeAnimator. Without events
    /// BindCalculator is left unassigned, which is the case
    /// WithoutEventsOnlyColourAndPositionAreWritten relies on.
    /// </summary>
    private static (Probe probe, T renderer) Make<T>(params AnimationData[] events) where T : Renderer, new()
    {
        var obj = new GameObject("animated");
        T renderer = obj.AddComponent<T>();
        Probe probe = obj.AddComponent<Probe>();
        probe.InitializeAnimator(renderer.Color);
        if (events.Length > 0)
        {
            var c = new ChartAnimationCalculator(PositionCalculationType.WorldCamera);
            // Events are registered before SetupAnimations, and Update runs before binding, so
            // ApplyGraphics finds evaluated values.
            foreach (AnimationData e in events) c.RegisterAnimation(e);
            c.SetupAnimations();
            ChartAnimationCalculator.Update(c, 0.5f);
            probe.BindCalculator = c;
        }
        return (probe, renderer);
    }

    // Policy by policy: is a fully transparent object still placed? Its renderer is off either way.
    [Theory]
    [InlineData(AnimationCullPolicy.Lines, true)]
    [InlineData(AnimationCullPolicy.Notes, true)]
    [InlineData(AnimationCullPolicy.StoryBoards, false)]
    [InlineData(AnimationCullPolicy.FakeNotes, false)]
    public void TransparentObjectsAreSwitchedOffAndPlacedOnlyForLinesAndRealNotes(AnimationCullPolicy policy, bool placed)
    {
        (Probe p, SpriteRenderer r) = Make<SpriteRenderer>(Ev(AnimationKey.Rotation, 0f, 0f, 90f, 90f));
        p.alpha = 0f;
        p.x = 2f;
        p.y = 3f;
        p.rotation = 90f;
        ChartAnimator.ApplyGraphics(p, p.Transform, r, policy);

        Assert.False(r.Enabled);
        Assert.Equal(0f, r.Color.a);
        Assert.Equal(placed ? new Vector3(2f, 3f, 0f) : Vector3.Zero, p.Transform.LocalPosition);
        Assert.Equal(placed ? 90f : 0f, p.Transform.LocalRotationZ);

        p.alpha = 1f; // visible again: on, and placed whatever the policy
        // The position has not changed since the first call, yet it must land now. A culled call
        // therefore may not record the position as written, or storyboards and fake notes would
        // reappear at the origin.
        ChartAnimator.ApplyGraphics(p, p.Transform, r, policy);
        Assert.True(r.Enabled);
        Assert.Equal(new Vector3(2f, 3f, 0f), p.Transform.LocalPosition);
    }

    [Fact]
    public void WithoutEventsOnlyColourAndPositionAreWritten()
    {
        (Probe p, SpriteRenderer r) = Make<SpriteRenderer>();
        // Set after InitializeAnimator has run: the expected red, green and blue show that the
        // renderer's current channels are kept while only the opacity is replaced.
        r.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        p.alpha = 0.5f;
        p.x = float.NaN; // a broken position is placed at 0
        p.y = 1f;
        p.z = 0.25f;
        // Scale and rotation are given non-default values that must not reach the transform, since
        // no event drives them.
        p.scale = 3f;
        p.rotation = 45f;
        ChartAnimator.ApplyGraphics(p, p.Transform, r, AnimationCullPolicy.Notes);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), r.Color);
        Assert.Equal(new Vector3(0f, 1f, 0.25f), p.Transform.LocalPosition);
        // The NaN is replaced in the probe's own field as well as in the written position.
        Assert.Equal(0f, p.x);
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
        Assert.Equal(0f, p.Transform.LocalRotationZ);
    }

    [Fact]
    public void ChartColourOpacityMultipliesTheWantedOpacity()
    {
        AnimationData colour = Ev(AnimationKey.Color, 0f, 0f, 0f, 0f);
        // Both ends are equal, so the colour does not depend on the time evaluated. Opacity
        // becomes 0.5 × 0.5 = 0.25, and the other channels come from the chart.
        colour.FromColor = colour.ToColor = new Color(1f, 0.5f, 0f, 0.5f);
        (Probe p, SpriteRenderer r) = Make<SpriteRenderer>(colour);
        p.alpha = 0.5f;
        ChartAnimator.ApplyGraphics(p, p.Transform, r, AnimationCullPolicy.StoryBoards);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.25f), r.Color);
    }

    // Only what changed is written: an unchanged value leaves whatever the placement holds alone, and a
    // colour within rounding noise of the last one is not rewritten.
    [Fact]
    public void UnchangedValuesAreNotWrittenAgain()
    {
        (Probe p, SpriteRenderer r) = Make<SpriteRenderer>(
            Ev(AnimationKey.Size, 0f, 0f, 2f, 2f), Ev(AnimationKey.Rotation, 0f, 0f, 30f, 30f));
        p.x = 1f;
        p.scale = 2f;
        // Vertical scale is a factor on top of scale: 2 × 3 = 6.
        p.scaleY = 3f;
        p.rotation = 30f;
        ChartAnimator.ApplyGraphics(p, p.Transform, r, AnimationCullPolicy.Lines);
        Assert.Equal(new Vector3(2f, 6f, 2f), p.Transform.LocalScale); // depth takes the horizontal factor
        Assert.Equal(30f, p.Transform.LocalRotationZ);

        // The transform is overwritten behind the animator's back while the probe keeps its
        // values, so a comparison with the transform instead of the remembered values would undo
        // these edits.
        p.Transform.LocalPosition = Moved;
        p.Transform.LocalScale = Moved;
        p.Transform.LocalRotationZ = 5f;
        r.Color = new Color(0f, 0f, 0f, 1f);
        p.lstColor = new Color(0f, 0f, 0f, 1f - 1e-6f);
        ChartAnimator.ApplyGraphics(p, p.Transform, r, AnimationCullPolicy.Lines);
        Assert.Equal(Moved, p.Transform.LocalPosition);
        Assert.Equal(Moved, p.Transform.LocalScale);
        Assert.Equal(5f, p.Transform.LocalRotationZ);
        Assert.Equal(1f, r.Color.a);

        // A change in x alone rewrites the whole position, so y and z return from 456 and 7 to the
        // probe's 0. Scale is tracked separately and stays as it was.
        p.x = 4f;
        p.rotation = 90f;
        ChartAnimator.ApplyGraphics(p, p.Transform, r, AnimationCullPolicy.Lines);
        Assert.Equal(new Vector3(4f, 0f, 0f), p.Transform.LocalPosition);
        Assert.Equal(90f, p.Transform.LocalRotationZ);
        Assert.Equal(Moved, p.Transform.LocalScale);
    }

    [Fact]
    public void RotationIsIgnoredUnlessTheChartTurnsTheObject()
    {
        (Probe p, SpriteRenderer r) = Make<SpriteRenderer>(Ev(AnimationKey.Size, 0f, 0f, 1f, 1f));
        // A calculator is bound here, but it has only a Size event: rotation needs a key of its
        // own.
        p.rotation = 90f;
        ChartAnimator.ApplyGraphics(p, p.Transform, r, AnimationCullPolicy.Lines);
        Assert.Equal(0f, p.Transform.LocalRotationZ);
    }

    [Fact]
    public void MeshCornersFollowTheirKeysAndRestElsewhere()
    {
        (Probe p, QuadMeshRenderer mesh) = Make<QuadMeshRenderer>(
            Ev(AnimationKey.SBRTX, 0f, 0f, 1f, 1f), Ev(AnimationKey.Size, 0f, 0f, 2f, 2f));
        // Only the right top x has a key, so it becomes 1 while the other coordinates rest at
        // ±0.5. The size is 2 × 3 = 6 by 2 × 1.5 = 3, and depth repeats the horizontal 6.
        p.scale = 2f;
        ChartAnimator.ApplyGraphics(p, p.Transform, mesh, 3f, 1.5f);

        Assert.Equal(new Vector2(-0.5f, -0.5f), mesh.LeftBottom);
        Assert.Equal(new Vector2(0.5f, -0.5f), mesh.RightBottom);
        Assert.Equal(new Vector2(-0.5f, 0.5f), mesh.LeftTop);
        Assert.Equal(new Vector2(1f, 0.5f), mesh.RightTop);
        Assert.Equal(new Vector3(6f, 3f, 6f), p.Transform.LocalScale); // scale × picture size

        p.alpha = 0f; // transparent: the mesh is switched off and nothing else is touched
        // Serves as a marker: a rewrite would bring back (1, 0.5).
        mesh.RightTop = Vector2.Zero;
        ChartAnimator.ApplyGraphics(p, p.Transform, mesh, 3f, 1.5f);
        Assert.False(mesh.Enabled);
        Assert.Equal(Vector2.Zero, mesh.RightTop);
    }

    [Fact]
    public void TextSizeIsItsFontSizeAndLeavesThePlacementScale()
    {
        (Probe p, TextMesh text) = Make<TextMesh>(Ev(AnimationKey.Size, 0f, 0f, 1.5f, 1.5f));
        p.scale = 1.5f;
        p.x = -2f;
        ChartAnimator.ApplyGraphics(p, p.Transform, text);
        Assert.Equal(1.5f, text.FontSize);
        Assert.Equal(Vector3.One, p.Transform.LocalScale);
        Assert.Equal(new Vector3(-2f, 0f, 0f), p.Transform.LocalPosition);

        text.FontSize = 0.5f; // unchanged size: not rewritten
        ChartAnimator.ApplyGraphics(p, p.Transform, text);
        Assert.Equal(0.5f, text.FontSize);

        p.alpha = 0f;
        // The size now differs from the last one written, so only the transparency keeps 4 from
        // reaching FontSize.
        p.scale = 4f;
        ChartAnimator.ApplyGraphics(p, p.Transform, text);
        Assert.False(text.Enabled);
        Assert.Equal(0.5f, text.FontSize);
    }
}
