/*
 * Runs the fixture chart through the whole play scene and checks how it ends, how note skins are
 * applied and how judgement drives the combo display. Every test starts with StartFixture, which
 * loads the scene and steps its first frames, so notes, lines and static instances exist before
 * they are read. RunUntil then advances the stepped clock until a condition holds, and fails the
 * test if it runs out of frames.
 */
using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Shell;

namespace Tavren.Tests.Play;

[Collection(StaticStateCollection.Name)]
public class PlaySceneTests : PlayTestBed
{
    [Fact]
    public void AutoplayOfTheFixtureIsAllExactAndEndsInTheResult()
    {
        StartFixture();
        BeatmapModel map = BeatmapLoader.Playing!;
        // The clock starts below zero, so there is a lead-in before the song's first moment.
        Assert.True(AudioUpdate.Time < 0f);
        Assert.Equal(map.NoteList.Count, HitObject.All.Count);
        Assert.Equal(2, LineController.Lines.Count);

        RunUntil(() => Result.Status != ResultStatus.None, 30);
        // Status leaves None before the result is shown, so the score and counts are checked here,
        // while the play is still loaded.
        AssertPerfectPlay(map);
        // The result waits for the music to run out, then shows and clears the chart away a second later.
        RunUntil(() => Adapter.ChartFinished, 10);
        Assert.True(AudioUpdate.Time >= PlayFixture.SongLength - 0.05f);
        // ChartFinished falling back to false marks the end of the clean-up, so the emptied note
        // list can be checked only after it.
        RunUntil(() => !Adapter.ChartFinished, 3);
        Assert.Empty(HitObject.All);
        Assert.False(GamePlayAdapter.PlayUIVisibility);
    }

    [Fact]
    public void ThemeNoteSkinsReachTheNotesOfThePlay()
    {
        StartFixture();
        // Sprites are compared by reference below, so one blank pixel each is enough.
        static Sprite Pic(string name) => Sprite.Create(Texture2D.FromPixels(name, 1, 1, new byte[4]));
        Sprite skin = Pic("hold skin"), held = Pic("hold held skin");
        NoteSpriteThemeController holds = new GameObject("hold skins").AddComponent<NoteSpriteThemeController>();
        holds.TargetHitType = HitType.Hold;
        // Every slot and variant holds the same skin, so the result does not depend on the current
        // theme or on whether a hold is part of a chord.
        holds.Sprites = holds.DoubleSprites = holds.APSprites = holds.DoubleAPSprites = [skin, skin, skin, skin, skin];
        holds.ActiveSprites = [held, held, held, held, held];
        holds.Enable = true;
        holds.SetTheme();
        Step(30);

        List<HitObject> notes = HitObject.All;
        Assert.Contains(notes, n => n.Type == HitType.Hold);
        Assert.Contains(notes, n => n.Type != HitType.Hold);
        foreach (HitObject note in notes)
        {
            if (note is HoldController hold)
            {
                Assert.Same(skin, hold.Drawer.Sprite);
                Assert.Same(skin, hold.DefaultSprite);
                Assert.Same(held, hold.ActiveRender.Sprite);
            }
            else
            {
                // The controller targets holds, so its skin must not leak to other kinds.
                Assert.NotSame(skin, note.Drawer.Sprite);
            }
        }
        AssertNoErrors();
    }

    [Theory]
    [InlineData(true, "ComboBounce")]
    [InlineData(false, "ComboBreak")] // untouched notes are missed
    public void JudgementAnimatesTheComboAndPutsTheIndicatorOnItsRow(bool autoPlay, string state)
    {
        StartFixture(autoPlay);
        Assert.NotNull(HitJudge.ComboAni);
        Assert.Same(Loops.ComboAni, HitJudge.ComboAni);
        // The combo number sits near the top of the screen, so the early/late indicator does as well.
        Camera camera = Camera.Main!;
        float top = camera.Transform.Position.Y + camera.OrthographicSize;
        // Distance from the view's centre in half-heights: 0 is the centre and 1 the top edge.
        // With a half-height of 5, an indicator 4 above the centre gives 0.8.
        float ratio = (HitJudge.EarlyLateBallY - camera.Transform.Position.Y) / camera.OrthographicSize;
        Assert.True(ratio is > 0.6f and < 1f, $"indicator at {HitJudge.EarlyLateBallY}, the view's top at {top}");

        // Hit must count misses too, since without autoplay nothing is touched and the wait still
        // has to end.
        RunUntil(() => Result.Hit > 0, 30);
        Assert.Equal(state, HitJudge.ComboAni!.CurrentState);
        AssertNoErrors();
    }
}
