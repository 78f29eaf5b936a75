using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Selection;

namespace Tavren.WindowTests;

/// <summary>
/// Pause and retry in a real window, worked by real mouse and key presses: a retry from the pause screen must
/// give a whole new play that takes hits, the on-screen pause button must pause with the mouse alone, and Enter
/// resumes (retry-paused.png, retry-replay.png and pause-by-mouse.png among the test artifacts).
/// </summary>
[Collection(WindowCollection.Name)]
public class PauseAndRetryWindowTests
{
    private const string FirstDropsDrizzle = "364be32e-f685-4efb-80b5-64281c93939d";

    private static JudgeResultStatistic Judged => HitResult.Instance.Statistic;

    [Theory]
    [InlineData("the Retry button")]
    [InlineData("the R key")]
    public void ARetryFromThePauseScreenIsAFreshPlayThatTakesHits(string how)
    {
        using var run = new WindowRun();
        // The real output: the retry's trouble was in how the music restarts on a sound card.
        AudioSystem.Initialise(wantDevice: true, AudioSystem.DefaultBufferFrames);
        Assert.False(AudioSystem.IsSilent, "no audio output opened: run through scripts/test, which starts an audio server");
        using var os = new OsInput();
        var player = new WindowPlayer(run, os);
        WindowPlayer.StartUpLikeTheGame();
        // Long music buffers, as an audio server with long periods imposes (the virtual one here gave the game
        // 75 ms): how the music restarts after a pause shows most plainly with them.
        AudioSystem.BufferFrames = 2048;
        PlayScene.Register();
        (BeatmapObject song, BeatmapObject.DifficultyObject level) = GameSettings.ChartDict[FirstDropsDrizzle];
        StartPlayBtn.StartPlay(song, level, null, null);
        run.Load(PlayScene.SceneName);
        os.FocusGameWindow();

        // From the countdown on, so that no note goes by unplayed.
        player.Until(() => BeatmapLoader.TaskState == 0 && HitJudge.Objects.Length > 0, 10, "the play loads");
        Assert.True(player.HitNotesUntil(3f) >= 2);
        Assert.True(HitResult.Instance.Hit >= 2, "the first play takes hits");

        player.Key("Escape");
        GamePlayLoops loops = GamePlayLoops.Instance!;
        player.Until(() => loops.PauseShown, 1, "Escape pauses");
        run.Capture("retry-paused");
        if (how == "the R key") player.Key("r");
        else player.Click(WindowPlayer.Centre(SceneObject("Pause UI", "Pause Screen/Retry")));

        player.Until(() => !loops.PauseShown && HitResult.Instance.Hit == 0 && !GamePlayAdapter.Retrying, 3, "the retry reloads the play");
        Assert.Equal(ResultStatus.None, HitResult.Instance.Status);
        // The countdown runs again and the music starts from the beginning: every note is still to come.
        Assert.False(AudioUpdate.Started);
        Assert.True(AudioUpdate.Time < 0f);
        int pressed = player.HitNotesUntil(6f);
        run.Capture("retry-replay");
        JudgeResultStatistic s = Judged;
        Assert.True(pressed >= 4, $"only {pressed} notes came in six seconds of play");
        string notes = string.Join(", ", HitJudge.Objects.Where(n => n.Status != HitStatus.UnHit).Select(n => $"{n.From:0.00}s {n.Type} {n.JudgeLevel} {n.JudgeBias * 1000:0}ms"));
        Assert.True(s.Miss == 0 && s.Bad == 0, $"retried play: {s.Exact} Exact, {s.Perfect} Perfect, {s.Good} Good, {s.Bad} Bad, {s.Miss} Miss of {pressed} pressed: {notes}");
        Assert.Equal(pressed, s.Exact + s.Perfect + s.Good);
        Assert.True(HitResult.Instance.Score > 0);
        Assert.Equal(ResultStatus.None, HitResult.Instance.Status);

        // And the retried play pauses again.
        player.Key("Escape");
        player.Until(() => loops.PauseShown, 1, "Escape pauses the retried play");
    }

    [Fact]
    public void ThePauseButtonPausesWithTwoMousePressesInARow()
    {
        using var run = new WindowRun();
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        using var os = new OsInput();
        var player = new WindowPlayer(run, os);
        PlayScene.Register();
        PlayLauncher.PrepareFixture();
        run.Load(PlayScene.SceneName);
        os.FocusGameWindow();
        player.Until(() => AudioUpdate.Started && AudioUpdate.Time > 1f, 10, "the music starts");
        GamePlayLoops loops = GamePlayLoops.Instance!;
        var button = WindowPlayer.Centre(SceneObject("Play UI", "Play Group/Pause Button"));
        var field = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f);

        // A press on the play in between starts the count again.
        player.Click(button);
        player.For(0.3);
        player.Click(field);
        player.For(0.3);
        player.Click(button);
        player.For(0.35);
        Assert.False(loops.PauseShown, "a press elsewhere between the two should have started the count again");

        player.Click(button);
        player.Until(() => loops.PauseShown, 0.5, "the second press in a row pauses");
        Assert.False(AudioUpdate.Audio!.IsPlaying);
        run.Capture("pause-by-mouse");

        // Enter on the pause screen resumes: the countdown, then the music again.
        player.Key("Return");
        player.Until(() => loops.CountDownShown, 0.5, "Enter starts the resume countdown");
        player.Until(() => AudioUpdate.Audio.IsPlaying && !loops.PauseShown, 5, "the music plays again after the countdown");
    }

    private static GameObject SceneObject(string root, string path)
    {
        foreach (GameObject obj in SceneManager.ActiveScene.RootObjects)
        {
            if (obj.Name == root && obj.Transform.Find(path) is { } found) return found.GameObject;
        }
        throw new InvalidOperationException($"no '{root}/{path}' in the scene");
    }
}
