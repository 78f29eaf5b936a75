using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Selection;
using Theme = Tavren.Chart.Theme;

namespace Tavren.WindowTests;

/// <summary>
/// The fixture played to the same moment under the dark and the light theme (play-theme-dark.png,
/// play-theme-light.png among the test artifacts, with the loading card before and the pause screen after
/// each), and a built-in light chart from its catalogue record (play-theme-innocent-white.png).
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayThemeWindowTests
{
    private const float Moment = 2.45f;

    [Fact]
    public void TheSameMomentUnderTwoThemesDiffersInNotesTextsAndThePauseButton()
    {
        Picture dark = PlayFixtureAt(Theme.Dark, "play-theme-dark");
        Picture light = PlayFixtureAt(Theme.Light, "play-theme-light");

        // The combo number at the top centre: white under the dark theme, dark grey under the light one.
        (int x0, int y0, int x1, int y1) combo = (560, 10, 720, 85);
        Assert.True(Count(dark, combo, IsWhite) > 200, "no white combo digits under the dark theme");
        Assert.True(Count(light, combo, IsWhite) < 20, "white combo digits under the light theme");
        Assert.True(Count(light, combo, p => Near(p, 0x3F, 0x3F, 0x3F, 12)) > 100, "no grey combo digits under the light theme");
        // The pause icon in the top left corner follows as well.
        (int, int, int, int) pause = (20, 20, 75, 65);
        Assert.True(Count(dark, pause, IsWhite) > 100, "no white pause icon under the dark theme");
        Assert.True(Count(light, pause, p => Near(p, 0x3F, 0x3F, 0x3F, 12)) > 100, "no grey pause icon under the light theme");
        // Taps: the pale blue of the dark theme's, the deep blue of the light theme's (the content's tints).
        (int, int, int, int) field = (0, 90, 1280, 640);
        Assert.True(Count(dark, field, p => Near(p, 0x9F, 0xD8, 0xFF, 24)) > 300, "no dark-theme taps");
        Assert.True(Count(light, field, p => Near(p, 0x3A, 0x6F, 0xB0, 24)) > 300, "no light-theme taps");
        Assert.True(Count(light, field, p => Near(p, 0x9F, 0xD8, 0xFF, 12)) < Count(dark, field, p => Near(p, 0x9F, 0xD8, 0xFF, 12)) / 4,
            "the light theme still shows the dark theme's taps");
    }

    [Fact]
    public void ABuiltInLightChartPlaysInTheLightTheme()
    {
        using WindowRun run = AutoplayWindow();
        try
        {
            BeatmapObject song = BuiltInCatalogue.Load().Single(c => c.ChapterID == ChapterData.AllID).Songs
                .Single(s => s.Levels.Any(l => l.BeatmapID == "c41460e1-0000-4000-8000-000000000501"));
            BeatmapObject.DifficultyObject level = song.Levels.Single(l => l.BeatmapID == "c41460e1-0000-4000-8000-000000000501");
            Assert.Equal(Theme.Light, level.UITheme);
            StartPlayBtn.StartPlay(song, level, null, null);
            PlayScene.Register();
            run.Load(PlayScene.SceneName);
            Assert.Equal(Theme.Light, Animation.BaseThemeController.Current);
            RunUntil(run, () => HitResult.Instance.Hit >= 6, 60);
            run.Capture("play-theme-innocent-white");
        }
        finally
        {
            Mods.Reset();
            BeatmapLoader.WillPlay = null;
        }
    }

    /// <summary>A window with silent audio, the built content and autoplay on.</summary>
    private static WindowRun AutoplayWindow()
    {
        var run = new WindowRun();
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Mods.Data[Mods.Mod.AutoPlay] = true;
        return run;
    }

    private static Picture PlayFixtureAt(Theme theme, string name)
    {
        using WindowRun run = AutoplayWindow();
        try
        {
            PlayScene.Register();
            PlayLauncher.PrepareFixture();
            BeatmapLoader.Playing!.UITheme = theme;
            run.Load(PlayScene.SceneName);
            run.Frames(1);
            run.Capture(name + "-card");
            RunUntil(run, () => AudioUpdate.Time >= Moment, 20);
            Picture moment = run.Capture(name);
            GamePlayLoops.PauseBtn = true;
            run.Frames(10);
            run.Capture(name + "-paused");
            return moment;
        }
        finally
        {
            Mods.Reset();
        }
    }

    private static int Count(Picture pic, (int x0, int y0, int x1, int y1) r, Func<(byte r, byte g, byte b), bool> test) =>
        pic.Count(r.x0, r.y0, r.x1, r.y1, test);

    private static bool IsWhite((byte r, byte g, byte b) p) => p.r > 230 && p.g > 230 && p.b > 230;

    private static bool Near((byte r, byte g, byte b) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.r - r) <= tolerance && Math.Abs(p.g - g) <= tolerance && Math.Abs(p.b - b) <= tolerance;

    private static void RunUntil(WindowRun run, Func<bool> done, double seconds)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail($"not reached within {seconds} s (clock at {AudioUpdate.Time})");
            run.Frames(1);
        }
    }
}
