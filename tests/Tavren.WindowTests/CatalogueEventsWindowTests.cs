/*
 * Runs four charts through the real play scene and compares screenshots from chosen chart times.
 * Start prepares audio, resources, autoplay and catalogue, loads the scene, waits for the clock
 * and seeks to the first moment. SeekTo then moves that same play on for the later shots. The
 * assertions use whole-picture figures, mean luma or mean luma difference, and the remaining shots
 * are only saved.
 */
using Tavren.Anomalies;
using Tavren.Anomalies.Filters;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;

namespace Tavren.WindowTests;

/// <summary>
/// The special events at their peak moments over their own charts in a window: Hyper Memories' filters on the
/// beat (memories-*.png), the firework blur (firework-blur.png), Innocent White's backdrop (iw-*.png) and
/// Sundown's dark illustration (sundown-*.png).
/// </summary>
[Collection(WindowCollection.Name)]
public class CatalogueEventsWindowTests
{
    [Fact]
    public void HyperMemoriesFiltersOnTheBeat()
    {
        using var run = new WindowRun();
        Start(run, "ed40cd1b-2741-415a-be81-6fcc63db4044", 113f);
        Picture plain = run.Capture("memories-before");
        Dictionary<string, GameObject> res = AnomaliesManager.Instance!.Resources;
        // Beat b lies at b × 0.24 s of the chart.
        (string name, float beat)[] moments =
        [
            ("memories-glitch", 504.3f), ("memories-glow", 531.2f), ("memories-warp", 553f),
            ("memories-bloom", 563.4f), ("memories-pulse", 612.5f), ("memories-dissolve", 654f),
        ];
        // The beats ascend, so the play only jumps forward: beat 504.3 lies at 121.03 s. Each shot
        // is compared with the same plain picture from 113 s.
        foreach ((string name, float beat) in moments)
        {
            SeekTo(run, beat * 0.24f);
            Picture shot = run.Capture(name);
            Assert.True(Difference(plain, shot) > 8, $"{name}: the filters change the picture");
            // Read right after the capture, while the play still stands near the beat, to tie the
            // changed picture to filters on the camera.
            Assert.NotEmpty(Filters(res));
        }
    }

    [Fact]
    public void FireworkBlurBehindTheChart()
    {
        using var run = new WindowRun();
        Start(run, "6321c34d-0000-4000-8000-000000000403", 20f);
        Picture before = run.Capture("firework-before");
        SeekTo(run, 29f);
        Picture blur = run.Capture("firework-blur");
        Assert.True(Difference(before, blur) > 10, "the fireworks show behind the chart");
        SeekTo(run, 45f);
        run.Capture("firework-faded");
    }

    [Fact]
    public void InnocentWhitesBackdrop()
    {
        using var run = new WindowRun();
        Start(run, "c41460e1-0000-4000-8000-000000000502", 60f);
        Picture before = run.Capture("iw-before");
        SeekTo(run, 72.5f);
        Picture dark = run.Capture("iw-dark");
        Assert.True(MeanLuma(dark) < MeanLuma(before), "the screen goes dark in the break");
        SeekTo(run, 73.9f);
        run.Capture("iw-rising");
        SeekTo(run, 76.5f);
        Picture white = run.Capture("iw-backdrop");
        Assert.True(Difference(before, white) > 10, "the backdrop is another picture");
    }

    [Fact]
    public void SundownsDarkIllustration()
    {
        using var run = new WindowRun();
        // The mark is cleared before Start, so the play begins from the same player state whatever
        // ran earlier.
        PlayerFile.SetMark(SundownAnomaliesProvider.Mark, false);
        Start(run, "606be389-ad01-41e3-a1ba-e7b355d16948", 20f);
        Picture dark = run.Capture("sundown-dark");
        SeekTo(run, 70f);
        Picture later = run.Capture("sundown-70s");
        Assert.True(MeanLuma(later) > MeanLuma(dark), "the picture brightens towards 85 s");
        SeekTo(run, 90f);
        run.Capture("sundown-90s");
    }

    private static List<BaseFilter> Filters(Dictionary<string, GameObject> res)
    {
        // Asking for the base type collects every kind of filter on the camera object in one call.
        var all = new List<BaseFilter>();
        res[AnomalyResources.Camera].GetComponents(all);
        return all;
    }

    /// <summary>
    /// The order matters: the mods are set and the catalogue loaded before StartPlay, and the seek
    /// waits until the clock has started. No sound device is requested.
    /// </summary>
    private static void Start(WindowRun run, string chartId, float at)
    {
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        Mods.Reset();
        Mods.Data[Mods.Mod.AutoPlay] = true;
        GameSettings.LoadBuiltInCatalogue();
        (BeatmapObject song, BeatmapObject.DifficultyObject level) = GameSettings.ChartDict[chartId];
        StartPlayBtn.StartPlay(song, level, null, null);
        PlayScene.Register();
        run.Load(PlayScene.SceneName);
        // The limit is wall time, so a play that never starts fails after 40 s instead of hanging.
        DateTime until = DateTime.UtcNow.AddSeconds(40);
        while (!AudioUpdate.Started)
        {
            if (DateTime.UtcNow > until) Assert.Fail("the play did not start");
            run.Frames(1);
        }
        SeekTo(run, at);
    }

    /// <summary>Moves the play to chart time <paramref name="t"/> and lets a few frames pass there.</summary>
    private static void SeekTo(WindowRun run, float t)
    {
        // Audio time runs ahead of chart time by the delay: with a delay of 0.5, chart time 29 is
        // audio time 29.5. ForceUpdate brings the clock along before the next frames are drawn.
        AudioUpdate.Audio!.Time = t + BeatmapLoader.Delay;
        AudioUpdate.ForceUpdate();
        run.Frames(4);
    }

    /// <summary>
    /// The weights add up to 1000, so white gives 255 and pure red 76, rounded down.
    /// </summary>
    private static int Luma((byte r, byte g, byte b) p) => (299 * p.r + 587 * p.g + 114 * p.b) / 1000;

    private static double MeanLuma(Picture p)
    {
        // A long leaves headroom: a white 3840 × 2160 picture already sums to about 2.1 billion,
        // close to the int limit.
        long sum = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++) sum += Luma(p.At(x, y));
        return sum / (double)(p.Width * p.Height);
    }

    /// <summary>Mean absolute difference of luma, 0 … 255.</summary>
    private static double Difference(Picture a, Picture b)
    {
        // Differences are taken per pixel, so brighter and darker areas cannot cancel out. The
        // loops use the size of a, so b must be at least as large.
        long sum = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++) sum += Math.Abs(Luma(a.At(x, y)) - Luma(b.At(x, y)));
        return sum / (double)(a.Width * a.Height);
    }
}
