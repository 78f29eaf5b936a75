/*
 * Checks how music volume fades, both for the coroutines that fade the music of a play and for the
 * BGMController objects that hand over from one menu music to the next. The constructor stores a
 * music setting of 0.8, hands out a loading animator through a static hook and makes a clock whose
 * owner runs the coroutines. Tests move time by hand, with FixedSteps for the coroutines and Step
 * or Run for the menu music, and read volumes and static state in between.
 */
using Tavren.Audio;
using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Tests.Audio;

[Collection(StaticStateCollection.Name)]
public class MusicFadeTests : AudioTestBed
{
    private const double FixedStep = 0.02;

    private readonly Animator loading;
    private readonly MusicPlayer playMusic;
    private readonly AudioUpdate owner;

    public MusicFadeTests()
    {
        Store.SetFloat("BGMVolume", 0.8f);
        loading = new GameObject("loading").AddComponent<Animator>();
        loading.SetFloat("speed", 1f);
        BGMController.ShowingLoadingAnimator = () => loading;
        (playMusic, owner) = MakeClock(Silence(60), preview: true);
    }

    public override void Dispose()
    {
        // The hook is static, so left set it would hand this test's animator to whatever runs
        // next.
        BGMController.ShowingLoadingAnimator = null;
        base.Dispose();
    }

    private void FixedSteps(int n)
    {
        for (int i = 0; i < n; i++) Backend.Step(FixedStep);
    }

    private static BGMController Menu(AudioClip clip)
    {
        // The object starts under a parent so that a test can see the controller detach itself
        // when it takes over.
        var obj = new GameObject("bgm", new GameObject("scene root").Transform);
        BGMController c = obj.AddComponent<BGMController>();
        c.bgm = clip;
        return c;
    }

    [Theory]
    // With the music setting 0.8: the volume at the start (t = one fixed step), after `steps` fixed steps
    // (one short of the end), and at the end.
    [InlineData("in", 0f, 0.016f, 49, 0.784f, 1f)] // 0.02 × 0.8; t = 0.98: 0.98 × 0.8
    [InlineData("out", 0.5f, 0.768f, 24, 0.032f, 0f)] // (1 − 0.02 / 0.5) × 0.8; t = 0.48: 0.04 × 0.8
    [InlineData("out", 2f, 0.792f, 99, 0.008f, 0f)] // (1 − 0.01) × 0.8; t = 1.98: 0.01 × 0.8
    [InlineData("out", 0f, 0f, 0, 0f, 0f)] // no duration: silent at once
    public void FadesChangeTheVolumeOncePerFixedStepUntilTheirEnd(string kind, float duration, float first, int steps, float beforeLast, float endShare)
    {
        // 0.3 matches no expected value, so the first assertion holds only if starting the
        // coroutine already sets the volume, before any step.
        playMusic.Volume = 0.3f;
        IEnumerator<object?> fade = kind == "in" ? GamePlayLoops.BGMFadeIn() : GamePlayLoops.BGMFadeOut(duration);
        Coroutine running = owner.StartCoroutine(fade);
        Assert.Equal(first, playMusic.Volume, 5);
        if (steps > 0)
        {
            // The start already counts as the first fixed step, hence one less here: for "in", 48
            // more steps reach t = 0.98 and the next one ends the fade at 1.
            FixedSteps(steps - 1);
            Assert.Equal(beforeLast, playMusic.Volume, 4);
            FixedSteps(1);
        }
        Assert.Equal(endShare * 0.8f, playMusic.Volume, 5);
        FixedSteps(2);
        Assert.True(running.IsDone);
        Assert.Equal(endShare * 0.8f, playMusic.Volume, 5);
    }

    [Fact]
    public void AFadeKeepsTheMusicSettingItStartedWith()
    {
        MusicPlayer other = new GameObject("story").AddComponent<MusicPlayer>();
        owner.StartCoroutine(AudioAnimationUtils.BGMFadeIn(other));
        Store.SetFloat("BGMVolume", 0.2f);
        FixedSteps(60);
        Assert.Equal(0.8f, other.Volume, 5);
        // Nothing enumerates the result, so a negative duration has to be rejected by the call
        // itself and not by the first step of the fade.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioAnimationUtils.BGMFadeOut(other, -1f));
    }

    [Fact]
    public void AMenuMusicWhoseClipAlreadyPlaysIsRemoved()
    {
        AudioClip theme = Silence(30, "theme");
        BGMController first = Menu(theme);
        Step();
        Assert.Same(first, BGMController.Active);
        Assert.Null(first.Transform.Parent);
        Assert.Same(SceneManager.PersistentScene, first.GameObject.Scene);
        Assert.True(first.Source!.IsPlaying);
        Run(1);
        float position = first.Source.Time;

        BGMController second = Menu(theme);
        Step();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, BGMController.Active);
        Assert.False(BGMController.PausedDueToBGM);
        Assert.Equal(position + (float)Frame, first.Source.Time, 5); // played on, not restarted
    }

    [Fact]
    public void AnotherMenuMusicFadesTheOldOneOutWhileTheLoadingScreenWaits()
    {
        BGMController first = Menu(Silence(30, "theme"));
        Step();
        first.Source!.Volume = 0.8f;

        BGMController second = Menu(Silence(30, "other"));
        Step();
        Assert.Same(second, BGMController.Active);
        Assert.True(BGMController.PausedDueToBGM);
        Assert.Equal(0f, loading.GetFloat("speed"));
        Assert.False(second.Source!.IsPlaying);
        Assert.True(first.Source.IsPlaying);
        Assert.True(first.Source.Volume < 0.8f);

        // The extra frame carries the run past the end of the fade, where the old object is
        // destroyed and the new music starts.
        Run(BGMController.FadeOutLength + Frame);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.False(BGMController.PausedDueToBGM);
        Assert.Equal(1f, loading.GetFloat("speed"));
        Assert.True(second.Source.IsPlaying);
        Assert.Same(SceneManager.PersistentScene, second.GameObject.Scene);

        Run(BGMController.FadeInLength + Frame);
        Assert.Equal(0.8f, second.Source.Volume, 5);
    }
}
