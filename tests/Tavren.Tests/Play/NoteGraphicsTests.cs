/*
 * Plays tiny charts on a PlayBed and reads where notes and lines stand, how opaque they are and
 * whether they are active after chosen frames. Notes and events have to be added before Start,
 * which prepares the animations and the judgement, and each Frame call then sets the game time and
 * runs one full step. Expected distances follow from the two constants below, multiplied by the
 * seconds left until the note. Within a frame the note pass runs before judgement, so a change of
 * status shows in the drawing one frame later.
 */
using System.Numerics;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Scoring;
using Tavren.Runtime;
using Mod = Tavren.Rules.Mods.Mod;

namespace Tavren.Tests.Play;

/// <summary>Where notes are drawn, when they show, and how they fade, through the per-frame note pass.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class NoteGraphicsTests
{
    // Line scale 0.3, flow speed 9 and both settings factors 1: a note 1 s away is 9 × 5 = 45 local units,
    // 13.5 world units, from its line.
    private const float LocalPerSecond = 45f;
    private const float WorldPerSecond = LocalPerSecond * 0.3f;

    [Fact]
    public void TheLineLiesAcrossTheScreenAndNotesComeDownOntoIt()
    {
        using var bed = new PlayBed();
        HitObject tap = bed.AddNote(HitType.Tap, 1f);
        bed.Start();
        bed.Frame(0.5f);

        LineController line = bed.Lines[0];
        Assert.True(line.GameObject.ActiveSelf);
        // Ten local units at scale 0.3 are 3 world units. The bed starts its lines rotated by 90
        // degrees, so local y must come out along world X, with nearly nothing left in Y.
        Vector3 along = line.Transform.TransformPoint(new Vector3(0f, 10f, 0f)) - line.Transform.Position;
        Assert.True(MathF.Abs(along.X) > 2.9f && MathF.Abs(along.Y) < 1e-4f, $"line runs along {along}");

        Assert.True(tap.GameObject.ActiveSelf);
        // Half a second ahead is 22.5 local units, which the line's scale turns into 6.75 world
        // units above it.
        Assert.Equal(0.5f * LocalPerSecond, tap.x, 3);
        Vector3 at = tap.Transform.Position;
        Assert.Equal(0f, at.X, 3);
        Assert.Equal(PlayBed.LineHeights[0] + 0.5f * WorldPerSecond, at.Y, 3);
        Assert.Equal(1, line.ActiveNoteCount);

        bed.Frame(1f);
        Assert.Equal(PlayBed.LineHeights[0], tap.Transform.Position.Y, 3);
    }

    [Fact]
    public void FarNotesAreHiddenAndNotesPastTheLineFade()
    {
        using var bed = new PlayBed();
        HitObject far = bed.AddNote(HitType.Tap, 10f);
        HitObject real = bed.AddNote(HitType.Tap, 1f);
        HitObject fake = bed.AddNote(HitType.Drag, 1f, fake: true);
        bed.Start();
        bed.Frame(0.9f);
        // The far note is still 9.1 s away, about 123 world units on a screen 10 units high.
        Assert.False(far.GameObject.ActiveSelf);
        Assert.Equal(HitObject.LayerHidden, far.LayerCache);
        Assert.Equal(1f, real.alpha);
        Assert.Equal(1f, fake.alpha);

        // Past the line a fake is gone at once; a real unhit note fades over 0.155 s until it is missed.
        bed.Frame(1.05f);
        Assert.Equal(0f, fake.alpha);
        Assert.False(fake.Drawer.Enabled);
        // 0.05 s past the line leaves 1 - 0.05 / 0.155, about 0.677.
        Assert.Equal(1f - 0.05f / 0.155f, real.alpha, 3);
        Assert.True(real.Drawer.Enabled);
        bed.Frame(1.2f);
        Assert.Equal(HitStatus.Missed, real.Status);
        // The miss is set at 1.2, after that frame's note pass has run, so the object is switched
        // off only by the next frame. The fake is never judged: its drawer is disabled but its
        // object stays active.
        bed.Frame(1.21f);
        Assert.False(real.GameObject.ActiveSelf);
        Assert.True(fake.GameObject.ActiveSelf);
    }

    [Theory]
    // time, line flow speed → opacity: seen until 0.37 s before (k = 1 here), gone 0.2 s before.
    [InlineData(0.5f, 9f, 1f)]
    [InlineData(0.75f, 9f, 0.05f / 0.17f)]
    [InlineData(0.85f, 9f, 0f)]
    [InlineData(0.85f, 0f, 1f)]
    public void InvisibleFadesNotesApproachingAFlowingLine(float time, float flow, float alpha)
    {
        using var bed = new PlayBed();
        bed.Lines[0].orFlow = bed.Lines[0].FlowSpeed = flow;
        HitObject tap = bed.AddNote(HitType.Tap, 1f);
        HitObject fake = bed.AddNote(HitType.Tap, 1f, fake: true);
        bed.Start(Mod.Invisible);
        bed.Frame(time);
        // At 0.75 the note is 0.25 s away, so (0.25 - 0.2) / 0.17 gives about 0.294. At 0.85 it is
        // 0.15 s away and gone, except on a line with zero flow speed, where the fade does not
        // apply.
        Assert.Equal(alpha, tap.alpha, 3);
        // Fakes are exempt from the fade at each of these times.
        Assert.Equal(1f, fake.alpha);
    }

    [Fact]
    public void AHoldStretchesFromItsHeadToItsTailAndKeepsItsHeadOnTheLine()
    {
        using var bed = new PlayBed();
        var hold = (HoldController)bed.AddNote(HitType.Hold, 1f, 2f);
        bed.Start();
        bed.Frame(0.5f);
        Assert.Equal(0.5f * LocalPerSecond, hold.x, 3);
        // The hold lasts from 1 s to 2 s, so its body is one second of flow, 45 units, plus the
        // end cap.
        Assert.Equal(LocalPerSecond + hold.EndCap, hold.DrawerLength, 3);

        bed.Down(1, PlayBed.OnLine(0));
        // The finger stays down while time advances in small steps, so the hold is seen as held in
        // each frame. Steps of 1/64 s are exact in binary: the loop ends at 1.484375 and the frame
        // at 1.5 is not a repeat.
        for (float t = 1f; t < 1.5f; t += 1f / 64f) bed.Frame(t);
        bed.Frame(1.5f);
        Assert.Equal(HitStatus.Wait, hold.Status);
        // Once held, the head is pinned to the line and only the tail still approaches: half a
        // second remains, 22.5 units plus the cap.
        Assert.Equal(0f, hold.x);
        Assert.Equal(0.5f * LocalPerSecond + hold.EndCap, hold.DrawerLength, 3);
        // Held, the overlay has taken over from the plain body.
        Assert.True(hold.ActiveObject.ActiveSelf);
        Assert.Equal(HoldController.ActiveFadeTime, hold.activeTime, 3);
        Assert.Equal(0f, hold.alpha, 3);

        // Near its end it is never shorter than it is thick.
        bed.Frame(1.999f);
        // With 1 ms left the flow part is only about 0.045 units, so the lower limit on the length
        // takes over.
        Assert.Equal(hold.DrawerHeight, hold.DrawerLength, 3);
    }

    [Fact]
    public void DanceWobblesRealNotesOnTheirWayIn()
    {
        using var bed = new PlayBed();
        HitObject tap = bed.AddNote(HitType.Tap, 1f);
        HitObject fake = bed.AddNote(HitType.Tap, 1f, fake: true);
        bed.Start(Mod.Dance);
        bed.Frame(0.5f);
        float x = 0.5f * LocalPerSecond;
        // At x = 22.5 this is about 6.43 × sin(2.25), close to 5.0. The swing shrinks in
        // proportion to x, so the note is back on its straight path when it reaches the line.
        Assert.Equal(x / 70f * 20f * MathF.Sin(x / 10f), tap.y, 3);
        Assert.Equal(0f, fake.y);
    }

    [Fact]
    public void LinesFollowTheirEventsAndFadeWhenThePlayFails()
    {
        using var bed = new PlayBed();
        LineController line = bed.Lines[0];
        HitObject tap = bed.AddNote(HitType.Tap, 1f);
        bed.Animate(line, AnimationKey.Transparency, 0.5f);
        bed.Animate(line, AnimationKey.LineHeadTransparency, 0.5f);
        bed.Animate(line, AnimationKey.PositionX, 960f);
        bed.Animate(line, AnimationKey.Rotation, 45f);
        bed.Animate(line, AnimationKey.FlowSpeed, 4.5f);
        bed.Animate(tap, AnimationKey.PositionX, 480f);
        bed.Start();
        bed.Frame(0.4f);
        bed.Frame(0.5f);

        SpriteRenderer head = line.Line.GetComponent<SpriteRenderer>()!, body = line.LineBody.GetComponent<SpriteRenderer>()!;
        // The head multiplies both opacities, 0.5 × 0.5, while the body takes the general one
        // alone.
        Assert.Equal(0.25f, head.Color.a, 4);
        Assert.Equal(0.5f, body.Color.a, 4);
        // 960 reference units are half the 1920 wide reference screen, about 8.89 world units. The
        // height is not animated and must stay as it was.
        Assert.Equal(960f * GameSettings.WFactor, line.Transform.Position.X, 3);
        Assert.Equal(PlayBed.LineHeights[0], line.Transform.Position.Y, 3);
        Assert.Equal(45f, line.Transform.LocalRotationZ);
        // The line's flow speed halves the note's distance; the note's sideways event is in reference units.
        Assert.Equal(4.5f, line.FlowSpeed);
        Assert.Equal(0.5f * LocalPerSecond / 2f, tap.x, 3);
        Vector3 offset = tap.Transform.Position - line.Transform.Position;
        Vector3 sideways = line.Transform.TransformPoint(new Vector3(0f, -1f, 0f)) - line.Transform.Position;
        // Projecting onto the line's own sideways direction drops the approach distance and the 45
        // degree rotation, leaving the note's 480 units, about 4.44 in world units.
        Assert.Equal(480f * GameSettings.WFactor, Vector3.Dot(offset, Vector3.Normalize(sideways)), 3);

        PlayBed.Result.Status = ResultStatus.Failed;
        // With the result failed, this factor multiplies the opacities already in force: 0.25
        // becomes 0.125, 0.5 becomes 0.25, and the note's 1 becomes 0.5.
        GamePlayLoops.DeadAniPro = 0.5f;
        bed.Frame(0.6f);
        Assert.Equal(0.125f, head.Color.a, 4);
        Assert.Equal(0.25f, body.Color.a, 4);
        Assert.Equal(0.5f, tap.alpha, 4);
    }
}
