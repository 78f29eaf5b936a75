using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.EditorLink;

/// <summary>
/// The authors' tool against a running headless game: a pushed chart's play opens at once from the asked
/// time, and a watched folder pushes again after an edit and restarts the play from the same time.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PushPlayTests : LinkBed
{
    private readonly string source;

    public PushPlayTests()
    {
        TestCharts.Register();
        source = Path.Combine(DataRoot, "authoring", "my-chart");
        Directory.CreateDirectory(source);
        WriteChart("First");
        File.WriteAllBytes(Path.Combine(source, "notes.txt"), new byte[200_000]); // more than one datagram
    }

    /// <summary>A note every half second from 1 s to 20 s.</summary>
    private void WriteChart(string title)
    {
        var map = new BeatmapModel
        {
            Title = title, Difficulty = "Clear", LineCount = 1, FormatVersionCode = LatestFormatVersionCode, AudioFile = "none.ogg",
        };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
        for (int beat = 2; beat <= 40; beat++) map.NoteList.Add(new NoteData { Line = 0, From = [beat, 0, 1], To = [beat, 0, 1] });
        File.WriteAllBytes(Path.Combine(source, "chart.tavren"), map.ToJsonBytes());
    }

    private string Device => "127.0.0.1:" + Tavren.EditorLink.EditorLocalTest.BoundPort;

    private (int Code, string Out, string Err) Tavize(params string[] args) => WithFrames(() =>
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = global::Tavize.Cli.Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    });

    private BeatmapLoader? lastPlay;

    /// <summary>Steps until a new test play of <paramref name="title"/> has made its jump; the clock then.</summary>
    private float RunUntilJumped(string title)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!(SceneManager.ActiveScene.Name == PlayScene.SceneName && BeatmapLoader.Playing?.Title == title
            && BeatmapLoader.TaskState == BeatmapLoader.EditorJumpDone && BeatmapLoader.Instance is { } play && play != lastPlay))
        {
            if (watch.Elapsed.TotalSeconds > 60) Assert.Fail("the test play of " + title + " did not start");
            Step();
            Thread.Sleep(1);
        }
        lastPlay = BeatmapLoader.Instance;
        return AudioUpdate.Time;
    }

    [Fact]
    public void APushedChartPlaysAtOnceFromTheGivenTimeAndASecondPushSendsNothingUnchanged()
    {
        (int code, string output, string errors) = Tavize("push", source, "--device", Device, "--at", "10");
        Assert.True(code == 0, errors);
        Assert.Contains("pushed my-chart: 2 of 2 files sent", output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(source, "notes.txt")), File.ReadAllBytes(Path.Combine(Tests, "my-chart", "notes.txt")));

        float time = RunUntilJumped("First");
        // The music starts 3 s before the asked time; notes up to then count as hit, the next ones play themselves.
        Assert.InRange(time, 7f, 7.1f);
        Assert.Equal(13, Result.Statistic.Exact); // the notes at 1, 1.5, … 7 s
        Assert.True(BeatmapLoader.PlayingFromOutside); // so never recorded among the built-in charts
        RunToTime(10.2f);
        Assert.Equal(19, Result.Statistic.Exact); // and those to 10 s were played for the author
        AssertNoErrors();

        (code, output, _) = Tavize("push", source, "--device", Device, "--at", "0");
        Assert.Equal(0, code);
        Assert.Contains("pushed my-chart: 0 of 2 files sent", output);
        Assert.True(RunUntilJumped("First") < 0f); // time 0: the play starts with its countdown
    }

    [Fact]
    public void WatchPushesAgainAfterAnEditAndRestartsThePlayFromTheSameTime()
    {
        using var stop = new CancellationTokenSource();
        var stdout = new StringWriter();
        Task<int> watching = Task.Run(() => global::Tavize.Cli.Program.Run(["push", source, "--device", Device, "--at", "6", "--watch"], stdout, TextWriter.Null, stop.Token));
        try
        {
            Assert.InRange(RunUntilJumped("First"), 3f, 3.1f);
            Run(1.0);
            WriteChart("Second");
            Assert.InRange(RunUntilJumped("Second"), 3f, 3.1f);
        }
        finally
        {
            stop.Cancel();
        }
        Assert.Equal(0, Frames(watching));
        AssertNoErrors();
    }

    [Fact]
    public void AnotherChartAfterATestPlayStartsFromItsBeginning()
    {
        Assert.Equal(0, Tavize("push", source, "--device", Device, "--at", "10").Code);
        RunUntilJumped("First");
        Assert.Equal(10f, BeatmapLoader.EditorTime);

        // Not opened by the link (here as a developer play; the song list clears it alike): no jump.
        StartFixture();
        Step(4);
        Assert.True(AudioUpdate.Time < 0f, "the countdown runs: " + AudioUpdate.Time);
    }

    [Fact]
    public void TestChartsListsTheFirstChartOfEachFolder()
    {
        string tests = Tavren.EditorLink.EditorLocalTest.EnsureDataPath();
        void Chart(string folder, string file, string title)
        {
            Directory.CreateDirectory(Path.Combine(tests, folder));
            var map = new BeatmapModel { Title = title, Difficulty = "Drizzle", LineCount = 1, FormatVersionCode = LatestFormatVersionCode };
            map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
            map.NoteList.Add(new NoteData { Line = 0, From = [8, 0, 1], To = [8, 0, 1] });
            File.WriteAllBytes(Path.Combine(tests, folder, file), map.ToJsonBytes());
        }
        Chart("b-song", "chart.TAVREN", "B");
        Chart("a-song", "one.tavren", "A");
        Directory.CreateDirectory(Path.Combine(tests, "empty"));
        Chart("broken", "x.tavren", "X");
        File.WriteAllText(Path.Combine(tests, "broken", "x.tavren"), "{ not a chart");

        var obj = new GameObject("history");
        var history = obj.AddComponent<Tavren.EditorLink.HistoryTest>();
        history.History = obj.AddComponent<Dropdown>();
        history.Refresh();

        Assert.Equal(["a-song", "b-song"], history.uid);
        Assert.Equal(["[Drizzle]A", "[Drizzle]B"], history.History.Options.Select(static o => o.Text));
        Assert.Contains(Warnings, static w => w.Contains("x.tavren not listed", StringComparison.Ordinal));

        history.History.Value = 1;
        history.Test();
        Assert.Equal(0f, BeatmapLoader.EditorTime);
        float time = RunUntilJumped("B");
        Assert.True(time < 0f);
    }

    [Fact]
    public void NoGameListeningIsReportedAfterTheRetries()
    {
        Tavren.EditorLink.EditorLocalTest.Shutdown();
        (int code, _, string errors) = Tavize("push", source, "--device", Device);
        Assert.Equal(1, code);
        Assert.Contains("no game answers", errors);
    }
}
