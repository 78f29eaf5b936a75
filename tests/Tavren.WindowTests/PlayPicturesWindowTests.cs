using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;

namespace Tavren.WindowTests;

/// <summary>
/// A built-in chart's play in a real window: the loading card shows the song's illustration
/// (play-loading-card.png), and under Mirror the backdrop shows it the right way round while the chart in
/// front is mirrored (play-backdrop.png, play-backdrop-mirror.png).
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayPicturesWindowTests
{
    private const string UmbrellaStreetDrizzle = "2cfa74ee";

    [Fact]
    public void LoadingCardShowsTheIllustration()
    {
        using var run = new WindowRun();
        try
        {
            Start(run, UmbrellaStreetDrizzle, mirror: false);
            Picture card = run.Capture("play-loading-card");

            // The card's picture box (400 × 225 of the 1920 × 1080 stage, its middle 230 from the card's left edge;
            // the card, 1240 wide, is centred) holds a picture, not a flat tint.
            float k = card.Height / 1080f;
            int cx = (int)(card.Width / 2f + (-620f + 230f) * k), cy = card.Height / 2;
            int hw = (int)(180 * k), hh = (int)(100 * k);
            (double mean, double spread) = Luminance(card, cx - hw, cy - hh, cx + hw, cy + hh);
            Assert.True(spread > 12, $"the card's picture box is flat: luminance {mean:F1} ± {spread:F1}");
            Assert.NotNull(GameObject.Find("Load Card")?.GetComponent<PlayLoadScreen>()?.Illustration?.Sprite);
        }
        finally
        {
            Mods.Reset();
        }
    }

    // Mirror turns the camera round to look from behind: about the vertical axis, or with Vertical about the
    // horizontal one. The backdrop's back face then shows the picture as a turned camera sees it, never as its
    // mirror image: the same way round as without Mirror, or with Vertical upside down (a half turn about the
    // horizontal axis turns the view upside down).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MirrorShowsTheBackdropTheRightWayRound(bool vertical)
    {
        string suffix = vertical ? "-vertical" : "";
        Picture plain = Play(mirror: false, vertical, "play-backdrop" + suffix);
        Picture mirrored = Play(mirror: true, vertical, "play-backdrop-mirror" + suffix);

        // The backdrop fills most of the screen: the mirrored play's picture matches the plain one turned as
        // the camera turned, far better than it matches the plain one's mirror image.
        Func<int, int, (int, int)> turned = vertical ? (x, y) => (plain.Width - 1 - x, plain.Height - 1 - y) : (x, y) => (x, y);
        Func<int, int, (int, int)> mirrorImage = vertical ? (x, y) => (x, plain.Height - 1 - y) : (x, y) => (plain.Width - 1 - x, y);
        double right = Difference(mirrored, plain, turned);
        double wrong = Difference(mirrored, plain, mirrorImage);
        Assert.True(right * 2 < wrong, $"mean difference {right:F1} the right way round, {wrong:F1} as a mirror image");
    }

    private static Picture Play(bool mirror, bool vertical, string name)
    {
        using var run = new WindowRun();
        try
        {
            Start(run, UmbrellaStreetDrizzle, mirror, vertical);
            return CaptureAfterCard(run, name);
        }
        finally
        {
            Mods.Reset();
        }
    }

    private static void Start(WindowRun run, string idPrefix, bool mirror, bool vertical = false)
    {
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear(); // pictures of an earlier window are gone with it
        Mods.Reset();
        Mods.Data[Mods.Mod.AutoPlay] = true;
        Mods.Data[Mods.Mod.Mirror] = mirror;
        Mods.Data[Mods.Mod.Vertical] = vertical;
        BeatmapObject song = BuiltInCatalogue.Load().Single(c => c.ChapterID == ChapterData.AllID).Songs
            .Single(s => s.Levels.Any(l => l.BeatmapID.StartsWith(idPrefix, StringComparison.Ordinal)));
        StartPlayBtn.StartPlay(song, song.Levels.Single(l => l.BeatmapID.StartsWith(idPrefix, StringComparison.Ordinal)), null, null);
        PlayScene.Register();
        run.Load(PlayScene.SceneName);
        run.Frames(2);
    }

    /// <summary>Once the card has gone, at the same moment of the countdown in every run.</summary>
    private static Picture CaptureAfterCard(WindowRun run, string name)
    {
        float at = -AudioUpdate.PrepareDuration + 1.5f;
        DateTime until = DateTime.UtcNow.AddSeconds(20);
        while (AudioUpdate.Time < at)
        {
            if (DateTime.UtcNow > until) Assert.Fail($"the countdown did not reach {at} (clock at {AudioUpdate.Time})");
            run.Frames(1);
        }
        return run.Capture(name);
    }

    private static (double mean, double spread) Luminance(Picture p, int x0, int y0, int x1, int y1)
    {
        double sum = 0, sq = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            (byte r, byte g, byte b) = p.At(x, y);
            double l = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += l;
            sq += l * l;
            n++;
        }
        double mean = sum / n;
        return (mean, Math.Sqrt(Math.Max(0, sq / n - mean * mean)));
    }

    /// <summary>Mean absolute difference per channel between <paramref name="a"/> and <paramref name="b"/> read at <paramref name="at"/>.</summary>
    private static double Difference(Picture a, Picture b, Func<int, int, (int x, int y)> at)
    {
        double sum = 0;
        int n = 0;
        for (int y = 0; y < a.Height; y += 2)
        for (int x = 0; x < a.Width; x += 2)
        {
            (int bx, int by) = at(x, y);
            (byte r, byte g, byte bl) = a.At(x, y);
            (byte r2, byte g2, byte b2) = b.At(bx, by);
            sum += Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(bl - b2);
            n++;
        }
        return sum / (3.0 * n);
    }
}
