using System.Globalization;
using System.Reflection;
using System.Text;
using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Play;

/// <summary>
/// A retry rebuilds the play from the same state the first play began in, whatever the play before it did, and
/// the resets of the play session, the modifiers and the start-up object leave nothing of a play behind.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class RetryStateTests : PlayTestBed
{
    public RetryStateTests()
    {
        // The retry keeps the intro, so it starts as the first play does (by default it skips to the first note).
        Settings.SongItemBehaviour = 1;
    }

    public static TheoryData<string> PlaysBefore => new() { "played to the result", "jumped into the chart", "opened by the editor link" };

    [Theory]
    [MemberData(nameof(PlaysBefore))]
    public void ARetryStartsFromExactlyTheStateOfTheFirstPlay(string before)
    {
        BeatmapModel map = PlayFixture.Build();
        Mods.Data[Mods.Mod.AutoPlay] = true;
        PlayLauncher.Prepare(PlayFixture.ChartId, map, PlayFixture.BuildSong(map));
        if (before == "opened by the editor link")
        {
            BeatmapLoader.EditorLinkUsing = true;
            BeatmapLoader.EditorTime = 6f;
        }
        SceneManager.LoadScene(PlayScene.SceneName);
        Step(); // the scene is built at the end of this frame
        // Created after the loader: its start sees the play as the loader's start has just built it.
        Probe probe = new GameObject("probe").AddComponent<Probe>();
        Step();
        AssertNoErrors();
        string first = probe.Taken ?? throw new InvalidOperationException("the probe did not start");

        switch (before)
        {
            case "played to the result":
                RunUntil(() => Result.Status == ResultStatus.Clear, 30);
                RunUntil(() => Adapter.BGM!.IsPlaying, 10);
                break;
            case "jumped into the chart":
                RunToTime(-1f);
                GamePlayAdapter.SkipIntro(map);
                RunToTime(4f);
                Assert.True(Result.Hit > 0);
                break;
            default:
                RunUntil(() => AudioUpdate.Started && AudioUpdate.Time > 4f, 10);
                Assert.True(Result.Hit > 0);
                break;
        }

        probe.RetryNext = true;
        Step();
        Assert.False(probe.RetryNext);
        Assert.Equal(first, probe.Taken);
        AssertNoErrors();
    }

    [Fact]
    public void TheEngineStartAndTheResetsLeaveNothingOfAPlayBehind()
    {
        StartFixture();
        Mods.Data[Mods.Mod.Mirror] = true;
        BeatmapLoader.EditorTime = 3f;
        GamePlayLoops.PauseBtn = true;
        GameSettings.DontSkipChart = true;
        RunToTime(2f);
        Assert.True(Result.Hit > 0);
        Assert.NotEqual(Fields(new PlaySession()), Fields(PlaySession.Current));

        Engine.Shutdown();
        Engine.Start(new HeadlessBackend());
        Assert.Equal(Fields(new PlaySession()), Fields(PlaySession.Current));
        Assert.False(Mods.AnyOn());
        Assert.All(Mods.Cache, static on => Assert.False(on));

        BeatmapLoader.Delay = 0.5f;
        GameSettings.UserScale = 2f;
        GameSettings.ResetForTests();
        Assert.Equal(Fields(new PlaySession()), Fields(PlaySession.Current));
    }

    /// <summary>Every field of a session, by name: what a fresh one has and a reset must give back.</summary>
    private static string Fields(PlaySession session)
    {
        var text = new StringBuilder();
        foreach (FieldInfo f in typeof(PlaySession).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            text.Append(f.Name).Append('=').Append(Show(f.GetValue(session))).Append('\n');
        return text.ToString();
    }

    private static string Show(object? value) => value switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        string s => '"' + s + '"',
        BeatmapModel or BeatmapResPack => value.GetType().Name + "#" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(value),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Everything a play starts from, as one text: the session, the clock (apart from the wall-clock moments), the
    /// modifier snapshot, the score, judgement's window over the notes, the notes and lines, the input, the music.
    /// </summary>
    private static string State()
    {
        var text = new StringBuilder(Fields(PlaySession.Current));
        foreach (PropertyInfo p in typeof(AudioUpdate).GetProperties(BindingFlags.Static | BindingFlags.Public))
        {
            if (p.Name is nameof(AudioUpdate.Audio) or nameof(AudioUpdate.Instance) or nameof(AudioUpdate.StartTime)
                or nameof(AudioUpdate.EndTime) or nameof(AudioUpdate.SampledAt)) continue;
            text.Append("clock.").Append(p.Name).Append('=').Append(Show(p.GetValue(null))).Append('\n');
        }
        text.Append("mods=").Append(string.Join(",", Mods.Cache)).Append('\n');
        HitResult r = Result;
        JudgeResultStatistic s = r.Statistic;
        text.Append(CultureInfo.InvariantCulture, $"result={r.Status} score={r.Score} combo={r.Combo}/{r.MaxCombo} hit={r.Hit} early={r.Early} late={r.Late} hp={r.HP}\n");
        text.Append(CultureInfo.InvariantCulture, $"counts={s.Exact},{s.Perfect},{s.Good},{s.Bad},{s.Miss} accuracy={r.Accuracy}\n");
        text.Append(CultureInfo.InvariantCulture, $"judge={HitJudge.ActiveStart}..{HitJudge.ActiveEnd} of {HitJudge.Objects.Length}\n");
        text.Append(CultureInfo.InvariantCulture, $"lines={LineController.Lines.Count} calculators={ChartAnimationManager.Playing?.Length}\n");
        foreach (HitObject n in HitObject.All)
            text.Append(CultureInfo.InvariantCulture, $"note {n.Index} {n.Type} {n.Status} {n.From:R}..{n.To:R} fake={n.IsFake}\n");
        text.Append(CultureInfo.InvariantCulture, $"input={HitInput.All.Count} cancels={HitInput.CancelTimes.Count} due={HitInput.LatestDueTime} start={HitInput.LatestStartTime}\n");
        MusicPlayer? music = AudioUpdate.Audio;
        text.Append(CultureInfo.InvariantCulture, $"music playing={music?.IsPlaying} at={music?.Time:R}\n");
        text.Append(CultureInfo.InvariantCulture, $"finished={GamePlayAdapter.Instance?.ChartFinished} paused={GamePlayLoops.PauseScreenShown}\n");
        return text.ToString();
    }

    /// <summary>Takes the state when it starts, and on request retries and takes the state right after the reload.</summary>
    private sealed class Probe : Component
    {
        public string? Taken;
        public bool RetryNext;

        protected internal override void Start() => Taken = State();

        protected internal override void Update()
        {
            if (!RetryNext) return;
            RetryNext = false;
            GamePlayAdapter.Instance!.LoadRetry();
            Taken = State();
        }
    }
}
