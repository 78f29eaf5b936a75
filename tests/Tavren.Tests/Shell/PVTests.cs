using System.Numerics;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Runtime.Video;
using Tavren.Scenes;
using Tavren.Selection;
using Tavren.Shell;
using Tavren.Tests.Play;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Shell;

/// <summary>The story video scene headless: the chart it leads to, the audio set-up around it, and skipping it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PVTests : PlayTestBed
{
    // Destiny Day: its Clear chart follows the video.
    private const string DestinyDayClear = "63b8512d-ac16-4026-bfee-1317d860ab82";
    private const string Clip = "PV/Test";
    private readonly List<string> warnings = new();
    private readonly Action<LogEntry> collect;

    public PVTests()
    {
        // The catalogue comes from the built content; the videos from the bed's own content folder.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        GameSettings.LoadBuiltInCatalogue();
        // As at the game's start, before the stored buffer size is chosen.
        GameSettings.Initialise();
        Resources.Root = ContentRoot;
        Resources.Clear();
        PVScene.Register();
        Directory.CreateDirectory(Path.Combine(ContentRoot, "PV"));
        File.WriteAllBytes(Path.Combine(ContentRoot, "PV", "Test-android.tvid"), VideoTests.Fixture(frames: 20, fps: 10));
        Settings.DSP = 2;
        BeatmapLoader.PlayingUID = "";
        collect = e =>
        {
            if (e.Type == LogType.Warning) warnings.Add(e.Message);
        };
        Log.Subscribe(collect);
    }

    public override void Dispose()
    {
        Log.Unsubscribe(collect);
        base.Dispose();
    }

    /// <summary>Starts the video from a chart of Destiny Day and steps until the video scene runs.</summary>
    private PVController Begin(string clip = Clip)
    {
        string anyChartOfTheSong = GameSettings.ChartDict[DestinyDayClear].Song.Levels[0].BeatmapID;
        PVController.StartPV(clip, anyChartOfTheSong, "Clear");
        Assert.Equal(DestinyDayClear, PVController.TargetChart);
        Assert.Equal("MainScene", Loading.PreviousScene);
        RunUntil(() => Controller != null, 2);
        Step(2);
        return Controller!;
    }

    private static PVController? Controller => SceneManager.ActiveScene?.Name == PVController.SceneName ? GameObject.Find("PV UI")?.GetComponent<PVController>() : null;

    private void RunUntilEnded(PVController pv, double seconds)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < seconds / Frame && !pv.Ended; i++)
        {
            Step();
            if (pv.Player.File is { } f) VideoWait(pv.Player, f);
            if (wall.Elapsed.TotalSeconds > 20) break;
        }
    }

    private static void VideoWait(VideoPlayer player, VideoFile file)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int want = Math.Min(file.FrameCount - 1, player.FrameAt(player.Time + Frame));
        while (player.IsPlaying && player.DecodedUpTo < want && wall.Elapsed.TotalSeconds < 5) Thread.Sleep(1);
    }

    /// <summary>What every way out of the video leaves behind: the target chart on its way, the audio as the settings want it.</summary>
    private static void AssertEndPath()
    {
        Assert.Equal(DestinyDayClear, BeatmapLoader.PlayingUID);
        Assert.Equal("MainScene", Loading.PreviousScene);
        Assert.Equal(Settings.BufferFramesFor(2), AudioSystem.BufferFrames);
        Assert.True(NativeAudio.IsInitialised);
    }

    [Fact]
    public void TheVideoPlaysToItsEndThenTheTargetChartStarts()
    {
        PVController pv = Begin();
        // While it plays: the effects' player is closed and the output buffer is the video's.
        Assert.False(NativeAudio.IsInitialised);
        Assert.Empty(SndPlayer.LoadedClips);
        Assert.Equal(PVController.VideoBufferFrames, AudioSystem.BufferFrames);
        Assert.True(pv.Player.IsPlaying);
        Assert.Equal(1f, pv.SkipRing!.Color.a);
        RunUntilEnded(pv, 1.0);
        Assert.False(pv.Ended);
        Assert.NotNull(pv.Screen!.Sprite);
        Assert.InRange(pv.Player.ShownFrame, 5, 11);

        RunUntilEnded(pv, 3.0);
        Assert.True(pv.Ended);
        Assert.InRange(pv.Player.Time, 1.9, 2.2);
        AssertEndPath();
        Assert.Equal(StartPlayBtn.PlaySceneName, Loading.target);
        // The chart of the other difficulty is refused with a message rather than played by mistake.
        ArgumentException e = Assert.Throws<ArgumentException>(() => PVController.StartPV(Clip, DestinyDayClear, "Special"));
        Assert.Contains("has no difficulty Special", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => PVController.StartPV(Clip, "no-such-chart", "Clear"));
    }

    public static TheoryData<string, Action<HeadlessBackend>, double, bool> Skips => new()
    {
        { "Escape", b => b.KeyDown(Key.Escape), 0.1, true },
        { "a finger held for a second", b => b.TouchDown(1, new Vector2(900, 500)), 1.1, true },
        { "the mouse held for a second", b => b.MouseButton(0, true), 1.1, true },
        { "a short press", b => b.TouchDown(1, new Vector2(900, 500)), 0.4, false },
        { "another key", b => b.KeyDown(Key.Space), 0.2, false },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void SkippingTakesEscapeOrALongPress(string how, Action<HeadlessBackend> press, double hold, bool skips)
    {
        PVController pv = Begin();
        press(Backend);
        RunUntilEnded(pv, hold);
        Assert.True(pv.SkipHint!.Alpha > 0.9f, $"{how}: the hint does not show");
        if (!skips)
        {
            Assert.True(pv.Held < PVController.HoldToSkip);
            Backend.CancelAllTouches();
            Backend.KeyUp(Key.Space);
            Step(2);
        }
        Assert.True(pv.Ended == skips, $"{how}: ended {pv.Ended}");
        Assert.Equal(0f, pv.Held);
        if (skips)
        {
            Assert.True(pv.Player.Time < 1.3, $"{how}: the video ran on to {pv.Player.Time}");
            AssertEndPath();
        }
    }

    [Theory]
    [InlineData("PV/Missing", "no video resource")]
    [InlineData("PV/Broken", "the first frame is not a key frame")]
    public void AVideoThatCannotPlayLeadsStraightToTheChart(string clip, string logged)
    {
        byte[] broken = VideoTests.Fixture();
        broken[VideoFile.HeaderBytes + 12 * 4] = VideoFile.DeltaFrame; // the kind byte of frame 0: after the table of 12, no sound
        File.WriteAllBytes(Path.Combine(ContentRoot, "PV", "Broken-android.tvid"), broken);
        PVController.StartPV(clip, DestinyDayClear, "Clear");
        RunUntil(() => Loading.Current != null && Loading.target == StartPlayBtn.PlaySceneName, 2);
        AssertEndPath();
        Assert.Contains(warnings, w => w.StartsWith("story video not played", StringComparison.Ordinal) && w.Contains(logged, StringComparison.Ordinal));
    }
}
