/*
 * Plays charts with story events in the real play scene and measures colour and brightness at the
 * events' peaks. Each test first seeds a fresh player file, then Start loads the play and requires
 * an event provider. HandsOff switches to automatic hits only after that, and JumpTo moves the
 * clock close to a moment and lets the game run through it. Mods are static, so every test resets
 * them in a finally block.
 */
using Tavren.Anomalies;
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
/// The story events at their peaks in a real window, played by the game itself from a jump into the chart:
/// Rain City's fog (rain-city-fog.png against rain-city-before.png), ZeRu's rain and covers (zeru-storm.png),
/// Destiny Day's drained colour (destiny-day-drain.png against destiny-day-before.png) and Vivov's wind-down
/// (vivov-wind-down.png).
/// </summary>
[Collection(WindowCollection.Name)]
public class ChainEventsWindowTests
{
    private const string RainCityDrizzle = "e69b4e77-ccb2-4694-ba88-7209ed097783";
    private const string UmbrellaDrizzle = "2cfa74ee-7e6d-4ebf-8f0a-e7cfb3a7e94c";
    private const string ZeRuSprinkle = "217898b1-4806-401f-adf5-740e9d72b66e";
    private const string DestinyDayDrizzle = "04d821ff-493a-421d-83a5-a61a59b2d3d3";
    private const string VivovSprinkle = "7cdb8a2c-e133-4a91-a29f-4e21ba4e442a";
    private const string VivovCloudburst = "1104f25d-2493-4bc7-9172-b262d36488ac";

    /// <summary>
    /// Loads the play with just the given mods, leaving the clock at the beginning. The player file
    /// must be seeded beforehand, because this method does not touch it.
    /// </summary>
    private static void Start(WindowRun run, string chartId, params Mods.Mod[] mods)
    {
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        Mods.Reset();
        foreach (Mods.Mod mod in mods) Mods.Data[mod] = true;
        GameSettings.LoadBuiltInCatalogue();
        (BeatmapObject song, BeatmapObject.DifficultyObject level) = GameSettings.ChartDict[chartId];
        StartPlayBtn.StartPlay(song, level, null, null);
        PlayScene.Register();
        run.Load(PlayScene.SceneName);
        run.Frames(2);
        // Without a provider no event belongs to this play, and the later pictures would show an
        // ordinary one, so the test stops here.
        Assert.NotNull(AnomaliesManager.Instance?.Provider);
    }

    /// <summary>The game plays the notes itself from here on (the event has already been asked whether it runs).</summary>
    private static void HandsOff()
    {
        // The cache is written rather than Mods.Data, because the play is already loaded by now.
        // NoDead goes on together with AutoPlay.
        Mods.Cache[(int)Mods.Mod.AutoPlay] = true;
        Mods.Cache[(int)Mods.Mod.NoDead] = true;
        // Only notes still unhit change; those already judged keep their result.
        foreach (HitObject note in HitJudge.Objects)
            if (note.Status == HitStatus.UnHit) note.Status = HitStatus.AutoHit;
    }

    /// <summary>
    /// Lands a little before the moment and plays up to it. For chart time 43.8 with lead 0.2 the
    /// audio goes to 43.6 plus the delay, then has 10.2 s of wall time to reach 43.8.
    /// </summary>
    private static void JumpTo(WindowRun run, float chartTime, float lead = 1f)
    {
        // The audio may still be null or stopped just after loading, so the jump waits for it to
        // be playing.
        RunUntil(run, () => AudioUpdate.Started && (AudioUpdate.Audio?.IsPlaying ?? false), 20);
        AudioUpdate.Audio!.Time = chartTime - lead + BeatmapLoader.Delay;
        AudioUpdate.ForceUpdate();
        RunUntil(run, () => AnomaliesManager.ChartTime >= chartTime, lead + 10);
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds passes without drawing.
    /// The limit is wall time, not chart time.
    /// </summary>
    private static void RunUntil(WindowRun run, Func<bool> done, double seconds)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail($"not reached within {seconds} s (clock at {AudioUpdate.Time})");
            run.Frames(1);
        }
    }

    /// <summary>Mean of max − min over the channels: 0 for a grey picture.</summary>
    private static double Colourfulness(Picture p)
    {
        double sum = 0;
        int n = 0;
        // Every third pixel in both directions is enough for a mean: 230,400 samples at 1920 ×
        // 1080.
        for (int y = 0; y < p.Height; y += 3)
        for (int x = 0; x < p.Width; x += 3)
        {
            (byte r, byte g, byte b) = p.At(x, y);
            // A pixel of 200, 150, 100 adds 100, and one of 90, 90, 90 adds nothing.
            sum += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
            n++;
        }
        return sum / n;
    }

    private static double Brightness(Picture p)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < p.Height; y += 3)
        for (int x = 0; x < p.Width; x += 3)
        {
            (byte r, byte g, byte b) = p.At(x, y);
            sum += 0.299 * r + 0.587 * g + 0.114 * b;
            n++;
        }
        return sum / n;
    }

    /// <summary>
    /// Swaps in a new player file holding only what the action adds. An empty action therefore
    /// means a player without seeded records.
    /// </summary>
    private static void Seed(Action<PlayerFile> seed)
    {
        PlayerFile file = PlayerFile.CreateNew();
        seed(file);
        PlayerFile.Replace(file);
    }

    private static PlayerFile.SongRecord Best(string chart, SummaryLevel level) =>
        new() { BeatmapID = chart, BestScore = 900_000, BestAccuracy = 0.95, BestLevel = level, AchievedStatus = [SummaryStatus.Complete] };

    [Fact]
    public void RainCitysFogRises()
    {
        // This record and the Bed mod passed to Start form the state in which the Rain City event
        // is expected to run.
        Seed(f => f.SongRecords.Add(Best(UmbrellaDrizzle, SummaryLevel.C)));
        using var run = new WindowRun();
        try
        {
            Start(run, RainCityDrizzle, Mods.Mod.Bed);
            HandsOff();
            JumpTo(run, 40f);
            Picture before = run.Capture("rain-city-before");
            JumpTo(run, 43.8f, lead: 0.2f);
            Picture drained = run.Capture("rain-city-drain");
            JumpTo(run, 70f);
            Picture fog = run.Capture("rain-city-fog");
            // The drain must take away more than half of the colour, while the fog must lift
            // brightness by more than 10 of 255.
            Assert.True(Colourfulness(drained) < Colourfulness(before) * 0.5, $"colour {Colourfulness(drained):F1} in the drain, {Colourfulness(before):F1} before");
            Assert.True(Brightness(fog) > Brightness(before) + 10, $"brightness {Brightness(fog):F1} in the fog, {Brightness(before):F1} before");
        }
        finally
        {
            Mods.Reset();
        }
    }

    [Fact]
    public void ZeRusStormCoversThePlay()
    {
        Seed(_ => { });
        using var run = new WindowRun();
        try
        {
            Start(run, ZeRuSprinkle);
            HandsOff();
            JumpTo(run, 118f);
            Picture before = run.Capture("zeru-before");
            JumpTo(run, 125f);
            Picture storm = run.Capture("zeru-storm");
            // The picture alone cannot tell what changed it, so the cover object is also checked
            // to be switched on.
            Assert.True(AnomaliesManager.Instance!.Resources[AnomalyResources.ForegroundCover].ActiveSelf);
            Assert.NotEqual(Brightness(before), Brightness(storm));
        }
        finally
        {
            Mods.Reset();
        }
    }

    [Fact]
    public void DestinyDaysColourDrainsAway()
    {
        Seed(_ => { });
        using var run = new WindowRun();
        try
        {
            Start(run, DestinyDayDrizzle);
            HandsOff();
            JumpTo(run, 99f);
            Picture before = run.Capture("destiny-day-before");
            JumpTo(run, 115f);
            Picture drained = run.Capture("destiny-day-drain");
            Assert.True(Colourfulness(drained) < Colourfulness(before) * 0.8, $"colour {Colourfulness(drained):F1} at 115 s, {Colourfulness(before):F1} before");
        }
        finally
        {
            Mods.Reset();
        }
    }

    [Fact]
    public void VivovsMusicWindsDown()
    {
        // The record is on the Sprinkle chart, while the chart played below is the Cloudburst one.
        Seed(f => f.SongRecords.Add(Best(VivovSprinkle, SummaryLevel.A)));
        using var run = new WindowRun();
        try
        {
            Start(run, VivovCloudburst);
            HandsOff();
            // The cast also checks the event: a provider of another type throws here.
            var dog = (VivovAnomaliesProvider)AnomaliesManager.Instance!.Provider!;
            // The note's From includes the delay, which JumpTo adds again, so it is taken off
            // first. The target is half a second before the first note, and the default lead
            // starts the play another second earlier.
            JumpTo(run, HitObject.All[VivovAnomaliesProvider.FirstNote].From - BeatmapLoader.Delay - 0.5f);
            Picture before = run.Capture("vivov-before");
            // First all the event's notes must have sounded, then the speed must fall below 0.3,
            // so the second picture is taken well into the slowdown.
            RunUntil(run, () => dog.PlaySndCount == VivovAnomaliesProvider.NoteCount, 10);
            RunUntil(run, () => AudioUpdate.PlaySpeed < 0.3f, 5);
            Picture slowed = run.Capture("vivov-wind-down");
            Assert.True(Colourfulness(slowed) < Colourfulness(before), $"colour {Colourfulness(slowed):F1} winding down, {Colourfulness(before):F1} before");
        }
        finally
        {
            Mods.Reset();
        }
    }
}
