/*
 * Runs whole headless plays with a recording event and checks when the driver chooses, starts,
 * steps, ends and clears it. The constructor registers a factory for the provider that the table
 * gives to Uid, and StartEventPlay puts the fixture chart under that UID. Each attempt adds one
 * Recorder to a list, whose counters the tests read while they advance the play. The log lines
 * collected on the way show whether the event was enabled or refused.
 */
using Tavren.Animation;
using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Tests.Play;

namespace Tavren.Tests.Anomalies;

/// <summary>The driver in a headless play: a recording event bound to the fixture chart through the table.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class AnomaliesPlayTests : PlayTestBed
{
    /// <summary>
    /// Has to be a UID whose row names the WelcomeToTavren provider, since the constructor replaces
    /// that one.
    /// </summary>
    private const string Uid = "364be32e-f685-4efb-80b5-64281c93939d";

    private readonly List<Recorder> made = new();
    private readonly List<string> logLines = new();
    private readonly Action<LogEntry> collectLog;
    /// <summary>
    /// Both switches are read when the factory runs, so a test sets them before it starts or
    /// retries the play; a Recorder already made does not change.
    /// </summary>
    private bool enable = true;
    private bool takeEnd;

    public AnomaliesPlayTests()
    {
        AnomaliesDeterminer.Register(AnomaliesDeterminer.WelcomeToTavren, () =>
        {
            var r = new Recorder(enable, takeEnd);
            made.Add(r);
            return r;
        });
        // Kept in a field because Dispose has to unsubscribe the very same delegate.
        collectLog = e => logLines.Add(e.Message);
        Log.Subscribe(collectLog);
    }

    public override void Dispose()
    {
        Log.Unsubscribe(collectLog);
        AnomaliesDeterminer.Unregister(AnomaliesDeterminer.WelcomeToTavren);
        GameSettings.ChartDict.Remove(Uid);
        // The result of a catalogue chart reads the text table from this bed's resources: forget it again.
        Localization.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_REGION"));
        base.Dispose();
    }

    /// <summary>
    /// Starts the fixture chart as a catalogue chart. The entry in ChartDict must exist before
    /// StartPlay, because the event is chosen during the load and a chart outside the catalogue
    /// gets none.
    /// </summary>
    private void StartEventPlay()
    {
        BeatmapModel map = PlayFixture.Build();
        map.BeatmapUID = Uid;
        var song = new BeatmapObject { SongID = "welcome" };
        var level = new BeatmapObject.DifficultyObject { BeatmapID = Uid, Difficulty = "Cloudburst" };
        song.Levels.Add(level);
        GameSettings.ChartDict[Uid] = (song, level);
        StartPlay(map, PlayFixture.BuildSong(map), uid: Uid);
    }

    [Fact]
    public void TheEventIsChosenAtLoadAndItsStepsRunOnThePlayClock()
    {
        StartEventPlay();
        Recorder r = Assert.Single(made);
        Assert.Equal(1, r.Initialized);
        Assert.Contains(AnomaliesManager.EnabledLog, logLines);
        AnomaliesManager manager = AnomaliesManager.Instance!;
        Assert.Same(r, manager.Provider);
        // The clock starts below zero, so a step set at time 0 or later has not been due yet.
        Assert.True(AnomaliesManager.ChartTime < 0f);

        RunUntil(() => AnomaliesManager.ChartTime >= 1.5f, 10);
        // The event at 1 s fired once, in the first frame whose chart time reached it.
        float at = Assert.Single(r.EventTimes);
        Assert.InRange(at, 1f, 1.1f);
        Assert.True(r.UpdateFrames > 50);

        // Index 2 is the detached block, last in ConfigureTimings. A failed activation must leave
        // it as it was, so its start time is noted first.
        float before = manager.Timings![2].StartTime;
        var missing = Assert.Throws<InvalidOperationException>(() => AnomaliesManager.ActivateAnimation("nothing"));
        Assert.Equal("动画 nothing 未找到。", missing.Message);
        Assert.False(manager.Timings[2].Activated);
        Assert.Equal(before, manager.Timings[2].StartTime);

        AnomaliesManager.ActivateAnimation("flash");
        float activatedAt = AnomaliesManager.ChartTime;
        // No frame runs between the activation and this check, so the block starts exactly at the
        // current chart time.
        Assert.Equal(activatedAt, manager.Timings[2].StartTime);
        RunUntil(() => manager.Timings[2].Finished, 5);
        // The last progress handed out is exactly 1, even if the final frame went past the end of
        // the block.
        Assert.Equal(1f, r.Flash[^1]);
        Assert.True(AnomaliesManager.ChartTime >= activatedAt + 1f);

        // The end of the play and its result music are asked of the event; it takes neither.
        RunUntil(() => Adapter.ChartFinished, 40);
        Assert.Equal(ResultStatus.Clear, Result.Status);
        Assert.Equal(1, r.SummaryMusicAsked);
        // Once the chart has finished, the update step stops being called, because it was not set
        // to play whenever.
        int framesAtEnd = r.UpdateFrames;
        Step(10);
        Assert.Equal(framesAtEnd, r.UpdateFrames);
        // The event is asked about the end some time after the chart finishes. It answers false,
        // so the summary goes on to its second stage by itself.
        RunUntil(() => r.EndAsked > 0, 10);
        Assert.Equal(SummaryInfoCollector.SummaryStage2State, SummaryInfoCollector.Instance!.Animator!.CurrentState);
        AssertNoErrors();
    }

    [Fact]
    public void TheEventMayTakeOverTheEndOfThePlay()
    {
        takeEnd = true;
        StartEventPlay();
        Recorder r = made[0];
        RunUntil(() => r.EndAsked > 0, 60);
        // Gives the summary time to move on if it were going to; with the end taken over it must
        // not reach the second stage.
        Step(30);
        Assert.NotEqual(SummaryInfoCollector.SummaryStage2State, SummaryInfoCollector.Instance!.Animator!.CurrentState);
        AssertNoErrors();
    }

    [Fact]
    public void ARetryClearsTheEventAndChoosesItAfresh()
    {
        StartEventPlay();
        RunUntil(() => AnomaliesManager.ChartTime >= 1.5f, 10);
        Recorder first = made[0];
        // The step object is kept because the retry drops the array, and the test still has to see
        // that clearing reset its Finished flag.
        AnomaliesTimings oneShot = AnomaliesManager.Instance!.Timings![0];
        Assert.True(oneShot.Finished);

        // Set before the retry, so the second Recorder refuses while the first one stays as it
        // was.
        enable = false;
        Adapter.LoadRetry();
        Assert.Equal(1, first.Cleared);
        Assert.False(oneShot.Finished);
        Assert.Equal(2, made.Count);
        // The second attempt's event refuses: it is dropped and no step runs.
        Assert.Contains(AnomaliesManager.RefusedLog, logLines);
        Assert.Null(AnomaliesManager.Instance.Provider);
        Assert.Null(AnomaliesManager.Instance.Timings);
        // CanEnable is asked before Initialize, so a refused event is never initialised.
        Assert.Equal(0, made[1].Initialized);
        Step(30);
        Assert.Equal(0, made[1].UpdateFrames);
        AssertNoErrors();
    }

    [Fact]
    public void APlainPlayHasNoEvent()
    {
        StartFixture();
        Assert.Empty(made);
        Assert.NotNull(AnomaliesManager.Instance);
        Assert.Null(AnomaliesManager.Instance!.Provider);
        // Without a provider the answer is false, which leaves the end of the play to the normal
        // summary.
        Assert.False(AnomaliesManager.Instance.HandleEndPlay());
    }

    [Fact]
    public void TwoResourceObjectsOfOneNameAreRefused()
    {
        var into = new Dictionary<string, GameObject>();
        var container = new GameObject("resources");
        _ = new GameObject(AnomalyResources.Rain, container.Transform);
        var camera = new GameObject(AnomalyResources.Camera);
        AnomalyResources.Gather(into, container.Transform, [camera]);
        // The container's children are gathered first and the extra objects after them, each under
        // its own name.
        Assert.Equal([AnomalyResources.Rain, AnomalyResources.Camera], into.Keys);

        // Rain is already in the dictionary from the first call. The name must be unique because
        // steps look resources up by it, and the message has to say which name clashed.
        var twice = Assert.Throws<InvalidOperationException>(() => AnomalyResources.Gather(into, container.Transform, [new GameObject(AnomalyResources.Rain)]));
        Assert.Contains(AnomalyResources.Rain, twice.Message);
    }

    /// <summary>
    /// Counts the driver's calls and answers with the two switches it was given. It must keep this
    /// free of side effects on the play, so that what the tests see comes from the driver.
    /// </summary>
    private sealed class Recorder(bool enable, bool takeEnd) : IAnomaliesProvider
    {
        public int Initialized, Cleared, UpdateFrames, SummaryMusicAsked, EndAsked;
        public readonly List<float> EventTimes = new();
        public readonly List<float> Flash = new();

        public bool CanEnable() => enable;

        public void Initialize(Dictionary<string, GameObject> resources) => Initialized++;

        public bool HandleEndPlay()
        {
            EndAsked++;
            return takeEnd;
        }

        public void Clear() => Cleared++;

        public bool OverrideSummaryBGM(out AudioClip? clip, out float pos)
        {
            SummaryMusicAsked++;
            clip = null;
            pos = 0f;
            return false;
        }

        /// <summary>
        /// The order is fixed: tests reach the one-shot event as index 0 and the detached block as
        /// index 2.
        /// </summary>
        public AnomaliesTimings[] ConfigureTimings() =>
        [
            AnomaliesTimings.Event(1f, _ => EventTimes.Add(AnomaliesManager.ChartTime)),
            AnomaliesTimings.UpdateEvent(_ => UpdateFrames++),
            AnomaliesTimings.DetachedAnimationBlock("flash", 1f, EaseUtils.EaseType.In, AnimationEasePress.Linear, Flash.Add),
        ];
    }
}
