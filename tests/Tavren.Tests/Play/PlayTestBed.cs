using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Tests.Audio;

namespace Tavren.Tests.Play;

/// <summary>A whole play scene in the headless engine, on the stepped clock, with silent music.</summary>
public abstract class PlayTestBed : AudioTestBed
{
    private readonly Action<LogEntry> collect;

    protected PlayTestBed()
    {
        // Each bed has its own store: the player file is read from it, with no ratings known and no notices left.
        PlayerFile.ResetForTests();
        RealityCalculator.DifficultyDict.Clear();
        SummaryWarning.Warnings.Clear();
        PlayScene.Register();
        ScoreAtHandOver = -1;
        collect = e =>
        {
            if (e.Type is not (LogType.Error or LogType.Exception)) return;
            Errors.Add(e.Message + "\n" + e.StackTrace);
        };
        Log.Subscribe(collect);
    }

    /// <summary>Errors and exceptions logged during the test; a play must log none.</summary>
    protected List<string> Errors { get; } = new();

    public override void Dispose()
    {
        Log.Unsubscribe(collect);
        Mods.Reset();
        PlayerFile.ResetForTests();
        RealityCalculator.DifficultyDict.Clear();
        SummaryWarning.Warnings.Clear();
        base.Dispose();
    }

    protected void AssertNoErrors() => Assert.True(Errors.Count == 0, string.Join("\n", Errors));

    protected static HitResult Result => HitResult.Instance;

    protected static GamePlayLoops Loops => GamePlayLoops.Instance ?? throw new InvalidOperationException("no play scene");

    protected static GamePlayAdapter Adapter => GamePlayAdapter.Instance ?? throw new InvalidOperationException("no play scene");

    /// <summary>Loads the play scene on <paramref name="map"/>, played as chart <paramref name="uid"/>, and runs its first frames.</summary>
    protected void StartPlay(BeatmapModel map, AudioClip song, bool autoPlay = true, string uid = PlayFixture.ChartId)
    {
        Mods.Data[Mods.Mod.AutoPlay] = autoPlay;
        PlayLauncher.Prepare(uid, map, song);
        SceneManager.LoadScene(PlayScene.SceneName);
        Step(2); // the scene is built at the end of the first frame and loads its chart in the second
        AssertNoErrors();
        // The score as the play hands it to the result summary: a play that may not show its result (autoplay)
        // has its score set to 0 by the summary in that same frame.
        Func<SummaryPlay>? collect = SummaryInfoCollector.CollectPlay;
        SummaryInfoCollector.CollectPlay = () =>
        {
            ScoreAtHandOver = Result.Score;
            return collect!();
        };
    }

    /// <summary>Plays the chart folder or file at <paramref name="path"/> as a developer play does, and runs its first frames.</summary>
    protected void StartPlayFromPath(string path, bool autoPlay = true)
    {
        Mods.Data[Mods.Mod.AutoPlay] = autoPlay;
        PlayLauncher.PrepareFromPath(path);
        SceneManager.LoadScene(PlayScene.SceneName);
        Step(2);
    }

    /// <summary>The play's score when it handed over to the result summary; −1 before.</summary>
    protected static long ScoreAtHandOver { get; private set; } = -1;

    protected void StartFixture(bool autoPlay = true)
    {
        BeatmapModel map = PlayFixture.Build();
        StartPlay(map, PlayFixture.BuildSong(map), autoPlay);
    }

    /// <summary>
    /// Steps until the chart's pictures, read from files on a thread of their own, are in. That reading takes
    /// real time, which the stepped clock does not wait for, so the bound here is the wall clock's.
    /// </summary>
    protected void WaitForChartFiles(double wallSeconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (BeatmapLoader.TaskState != 0)
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) Assert.Fail($"the chart's files were not read within {wallSeconds} s");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of play.</summary>
    protected void RunUntil(Func<bool> done, double seconds = 60)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return;
            Step();
        }
        Assert.Fail($"not reached within {seconds} s (clock at {AudioUpdate.Time})");
    }

    protected void RunToTime(float gameTime) => RunUntil(() => AudioUpdate.Time >= gameTime);

    /// <summary>Every judged note counted Exact and the score exact: what autoplay of any chart must give.</summary>
    protected static void AssertPerfectPlay(BeatmapModel map)
    {
        HitResult r = Result;
        Assert.Equal(ResultStatus.Clear, r.Status);
        Assert.Equal(1_010_000, ScoreAtHandOver);
        Assert.Equal(map.ComboCount(), r.Statistic.Exact);
        Assert.Equal(0, r.Statistic.Perfect + r.Statistic.Good + r.Statistic.Bad + r.Statistic.Miss);
        Assert.Equal(map.ComboCount(), r.MaxCombo);
        Assert.Equal(1f, r.Accuracy);
    }
}
