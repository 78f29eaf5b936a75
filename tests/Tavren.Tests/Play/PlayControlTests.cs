/*
 * Runs a whole fixture play frame by frame, disturbs it with a pause, a retry, Escape or a lost
 * window, and checks the state afterwards. PlayTestBed supplies the play and the stepping; each
 * test calls StartFixture first and then runs to the moment it needs. A pause is requested by
 * setting the static PauseBtn flag, which the play loop picks up in a later frame. Several tests
 * finish by playing to the end, so that damage to timing or judgement shows up in the final
 * result.
 */
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Tests.Play;

/// <summary>Pause, resume, leave and the retries of a running play, each checked by playing on to the end.</summary>
[Collection(StaticStateCollection.Name)]
public class PlayControlTests : PlayTestBed
{
    private int leftCount;
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added. The event is
    /// static, and a handler left on it would outlive this test.
    /// </summary>
    private readonly Action left;

    public PlayControlTests()
    {
        left = () => leftCount++;
        BackBtn.LeftWithoutMainScene += left;
    }

    public override void Dispose()
    {
        BackBtn.LeftWithoutMainScene -= left;
        // Focus and minimised state are static too, so they are put back before the next test
        // starts a play.
        Screen.IsFocused = true;
        Screen.IsMinimized = false;
        base.Dispose();
    }

    private static bool Paused => Loops.PauseShown;

    private static bool MusicPlaying => AudioUpdate.Audio!.IsPlaying;

    /// <summary>Plays on from wherever the play is to its end and checks it came out whole.</summary>
    private void FinishPerfectly()
    {
        // The wait ends on a failure as well as on a clear; the assertions after it decide whether
        // the play was a good one.
        RunUntil(() => Result.Status != ResultStatus.None, 40);
        AssertPerfectPlay(BeatmapLoader.Playing!);
        AssertNoErrors();
    }

    [Fact]
    public void PauseFreezesThePlayAndTheCountdownResumesWhereItStopped()
    {
        StartFixture();
        RunToTime(4.2f);
        int judged = Result.Hit;
        GamePlayLoops.PauseBtn = true;
        Step();
        Assert.True(Paused);
        Assert.False(MusicPlaying);
        // The frame that carries out the pause also clears the request, otherwise the play would
        // pause again after resuming.
        Assert.False(GamePlayLoops.PauseBtn);
        float at = AudioUpdate.Time;

        Run(2.0);
        // Compared exactly, because a paused clock may not creep even slightly over two seconds of
        // frames.
        Assert.Equal(at, AudioUpdate.Time);
        Assert.Equal(judged, Result.Hit);

        Adapter.ContinuePlay();
        Assert.True(Loops.CountDownShown);
        Run(1.0);
        Assert.False(Paused); // the panel has faded away; the countdown runs on
        Assert.False(MusicPlaying);
        Assert.Equal(at, AudioUpdate.Time);
        RunUntil(() => MusicPlaying, 3);
        Assert.False(Loops.CountDownShown);
        Step();
        // The first frame after the countdown may add only a little time; none of the time spent
        // paused or counting down may leak into the play.
        Assert.InRange(AudioUpdate.Time, at, at + 0.1f);
        FinishPerfectly();
    }

    [Fact]
    public void APauseAskedForDuringTheResumeCountdownWaitsForIt()
    {
        StartFixture();
        RunToTime(3f);
        GamePlayLoops.PauseBtn = true;
        Step();
        Adapter.ContinuePlay();
        Run(0.5);
        GamePlayLoops.PauseBtn = true;
        Run(1.0);
        Assert.True(Loops.CountDownShown);
        // The request stays set while the countdown runs and is honoured only afterwards, so it is
        // delayed but not lost.
        Assert.True(GamePlayLoops.PauseBtn);
        RunUntil(() => Paused, 3);
        Assert.False(MusicPlaying);
    }

    public static TheoryData<string> Retries => new() { "retry", "soft retry", "retry while paused", "retry from the result" };

    [Theory]
    [MemberData(nameof(Retries))]
    public void ARetryRebuildsTheWholePlay(string how)
    {
        StartFixture();
        BeatmapModel map = BeatmapLoader.Playing!;
        if (how == "retry from the result")
        {
            RunUntil(() => Result.Status == ResultStatus.Clear, 30);
            RunUntil(() => Adapter.BGM!.IsPlaying, 10);
            // Escape on the result does nothing, and is not kept for the next play.
            Backend.KeyDown(Key.Escape);
            Step();
            Backend.KeyUp(Key.Escape);
            Step();
        }
        else
        {
            RunToTime(6.0f);
        }
        if (how == "retry while paused")
        {
            GamePlayLoops.PauseBtn = true;
            Step();
            Assert.True(Paused);
        }
        // Something must have been hit before the retry, or the zero checks further down would
        // prove nothing.
        Assert.True(Result.Hit > 0);

        if (how == "soft retry") Adapter.SoftRetry();
        else Adapter.Retry();
        Adapter.Retry(); // a second request while one is on its way changes nothing
        // The rebuild takes several frames, and Retrying stays true until it is done.
        RunUntil(() => !GamePlayAdapter.Retrying, 2);
        Run(0.1);

        Assert.Equal(0, Result.Hit);
        Assert.Equal(0, Result.Score);
        Assert.Equal(ResultStatus.None, Result.Status);
        // Equal counts show that the old notes and lines are gone and were not joined by a second
        // set.
        Assert.Equal(map.NoteList.Count, HitObject.All.Count);
        Assert.Equal(map.LineCount, LineController.Lines.Count);
        Assert.All(HitObject.All, n => Assert.True(n.IsFake || n.Status == HitStatus.AutoHit, $"note {n.Index} is {n.Status}"));
        // The retry skips the intro: whole beats that fit in 3 s before the first note at 1 s, so a 2 s countdown.
        Assert.False(AudioUpdate.Started);
        // The countdown starts at -2 s, and the 0.1 s just run brings it to about -1.9 s; the
        // range leaves room for a few frames either way.
        Assert.InRange(AudioUpdate.Time, -2.05f, -1.8f);
        Assert.False(Paused);
        Assert.False(Adapter.BGM!.IsPlaying);
        FinishPerfectly();
    }

    public static TheoryData<string> EscapeCases => new() { "countdown", "playing", "paused" };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void EscapeLeavesBeforeTheMusicPausesDuringItAndIsIgnoredWhilePaused(string when)
    {
        StartFixture();
        // The countdown case is not run forward, so its Escape arrives before the music has
        // started.
        if (when != "countdown") RunToTime(2.5f);
        if (when == "paused")
        {
            GamePlayLoops.PauseBtn = true;
            Step();
        }
        float at = AudioUpdate.Time;
        Backend.KeyDown(Key.Escape);
        Step();
        Backend.KeyUp(Key.Escape);
        Step(2);
        switch (when)
        {
            case "countdown":
                Assert.True(Loops.Terminated);
                Assert.Equal(1, leftCount);
                break;
            case "playing":
                // While the music plays, Escape pauses and does not leave.
                Assert.True(Paused);
                Assert.False(Loops.Terminated);
                break;
            default:
                Assert.True(Paused);
                // A paused play has to ignore the key entirely: the clock stands still, no resume
                // countdown begins and the play is not left.
                Assert.Equal(at, AudioUpdate.Time);
                Assert.False(Loops.CountDownShown);
                Assert.Equal(0, leftCount);
                break;
        }
    }

    [Fact]
    public void ThePauseButtonNeedsTwoPressesInARow()
    {
        StartFixture();
        RunToTime(2f);
        PauseBtn button = SceneSearch.Find<PauseBtn>();
        // A press selects the button, as a click on it does.
        void Press()
        {
            // The selection has to come before the click, because the button counts presses only
            // for as long as it stays selected.
            EventSystem.Current!.SetSelected(button.GameObject);
            button.ClickPause();
            Step();
        }
        Press();
        Assert.False(Paused);
        // Anything else selected in between starts the count again.
        EventSystem.Current!.SetSelected(Loops.ComboTip!.GameObject);
        Step();
        // This is the second press overall but the first since the selection moved away, so it
        // must not pause yet.
        Press();
        Assert.False(Paused);
        Press();
        Assert.True(Paused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LosingTheWindowPausesAPlayAndLeavesACountdown(bool playing)
    {
        StartFixture();
        if (playing) RunToTime(3f);
        Screen.IsMinimized = true;
        // The window stays minimised for two frames so that the play loop sees it, and is restored
        // before the checks: coming back must not resume a paused play.
        Step(2);
        Screen.IsMinimized = false;
        Step();
        if (playing)
        {
            Assert.True(Paused);
            Assert.False(MusicPlaying);
        }
        else
        {
            // Before the music starts there is nothing to pause, so the play is left, and the
            // handler must be called exactly once.
            Assert.True(Loops.Terminated);
            Assert.Equal(1, leftCount);
        }
    }
}

/// <summary>Finds the one live component of a kind in the scene.</summary>
internal static class SceneSearch
{
    /// <summary>
    /// Searches the scene's roots in order and returns the first match, without looking for a
    /// second. Inactive objects are included, so a component on a hidden panel is found as well. A
    /// missing component throws here, with its type in the message, and does not surface later as a
    /// null reference in the test.
    /// </summary>
    public static T Find<T>() where T : Component
    {
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects)
        {
            T? found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found != null) return found;
        }
        throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }
}
