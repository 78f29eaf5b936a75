/*
 * Shows the special events' scene objects over a running chart and judges captured pictures by
 * their pixels: how many are coloured, how bright a band is, or which colour sits at a point.
 * Start sets up audio without a device, the content folder and the mods, loads the play scene and
 * runs frames until the chart is 12 s in; only then do the tests take the objects from
 * AnomaliesManager. Mods are static state, so both tests reset them at the end, even on failure.
 */
using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;

namespace Tavren.WindowTests;

/// <summary>
/// The special events' scene objects over a real play in a window, one after the other on the same play:
/// the colour drained (anomaly-grey.png), the fog (anomaly-fog.png), the rain (anomaly-rain.png), a
/// picture behind the chart (anomaly-mask-behind.png, anomaly-sundown.png), the veil over everything
/// (anomaly-mask-front.png), the covers (anomaly-covers.png) and the snow (anomaly-snow.png); and under a
/// turned chart (anomaly-turned.png).
/// </summary>
[Collection(WindowCollection.Name)]
public class AnomalyResourcesWindowTests
{
    /// <summary>
    /// Beginning of the BeatmapID of the level to play. Start looks it up with Single, so it must
    /// match exactly one song and one level in it.
    /// </summary>
    private const string UmbrellaStreetDrizzle = "2cfa74ee";

    [Fact]
    public void EventObjectsDrawWhereTheyBelong()
    {
        using var run = new WindowRun();
        try
        {
            Start(run);
            Dictionary<string, GameObject> res = AnomaliesManager.Instance!.Resources;
            PostProcessLayer layer = res[AnomalyResources.Camera].GetComponent<PostProcessLayer>()!;
            PostProcessVolume volume = res[AnomalyResources.PostProcess].GetComponent<PostProcessVolume>()!;
            // Turns positions given for a screen 1080 units high into pixels of a picture taken as
            // 720 high: 190 becomes row 126 and 980 becomes row 653.
            float k = 720f / 1080f;
            // The world between the top and bottom rows of the play UI.
            int top = (int)(190 * k), bottom = (int)(980 * k);

            Picture before = run.Capture("anomaly-before");
            int colourful = Colourful(before, top, bottom);
            // More than a tenth of the band must be coloured to begin with, or the grey check
            // below, which allows fewer than one pixel in 200, would pass without proving
            // anything.
            Assert.True(colourful > before.Width * (bottom - top) / 10, $"the play has colour to drain ({colourful} coloured pixels)");

            layer.LayerEnabled = true;
            volume.GameObject.SetActive(true);
            volume.ColorGrading.SwitchOn();
            volume.ColorGrading.Saturation.Override(-100f);
            run.Frames(2);
            Picture grey = run.Capture("anomaly-grey");
            Assert.True(Colourful(grey, top, bottom) < before.Width * (bottom - top) / 200, "saturation −100 leaves the world grey");
            // The play UI keeps its colours: the status gem left of the accuracy.
            (byte r, byte g, byte b) gem = grey.At((int)(grey.Width - 230 * k), (int)(118 * k));
            // The spread between the strongest and weakest channel is 0 for a pure grey, so a
            // spread over 40 means colour. The gem is at row 78, outside the band from row 126
            // down that was measured for grey.
            Assert.True(Math.Max(gem.r, Math.Max(gem.g, gem.b)) - Math.Min(gem.r, Math.Min(gem.g, gem.b)) > 40, $"the play UI is not graded, gem {gem}");
            // Grading ends before the fog is measured, as the brightness is compared with the
            // ungraded first picture; the layer stays on because the fog belongs to it.
            volume.ColorGrading.SwitchOff();

            layer.Fog.Enabled = true;
            layer.Fog.Density = 1f;
            run.Frames(2);
            Picture fog = run.Capture("anomaly-fog");
            Assert.True(MeanLuma(fog, top, bottom) > MeanLuma(before, top, bottom) + 40, "the fog lightens the picture");
            layer.Fog.Enabled = false;
            layer.LayerEnabled = false;
            volume.GameObject.SetActive(false);

            RainController rain = res[AnomalyResources.Rain].GetComponent<RainController>()!;
            rain.Intensity = 1f;
            rain.GameObject.SetActive(true);
            run.Frames(3);
            Picture rainy = run.Capture("anomaly-rain");
            Picture dry = run.Capture("anomaly-rain-none");
            rain.GameObject.SetActive(false);
            // Streaks are faint and thin: count the pixels the rain made clearly brighter, against a frame
            // moments later without it (the chart has hardly moved).
            int lit = 0;
            for (int y = top; y < bottom; y++)
                for (int x = 0; x < rainy.Width; x++)
                    if (Luma(rainy.At(x, y)) > Luma(dry.At(x, y)) + 20) lit++;
            Assert.True(lit > rainy.Width * (bottom - top) / 100, $"the rain shows ({lit} brighter pixels)");

            MaskImage behind = res[AnomalyResources.BlackMask].GetComponent<MaskImage>()!;
            behind.Color = new Color(1f, 0f, 0f, 1f);
            behind.GameObject.SetActive(true);
            run.Frames(2);
            Picture red = run.Capture("anomaly-mask-behind");
            int reds = Count(red, 0, red.Height, p => p.r > 240 && p.g < 15 && p.b < 15);
            // The rest, up to four tenths, is left for the chart and the play UI, which are drawn
            // over the red.
            Assert.True(reds > red.Width * red.Height * 6 / 10, $"the picture behind fills the screen ({reds} red pixels)");
            // The judgement line, 350 units below the middle, and the UI stay over it.
            int lineRow = (int)((540 + 350) * k);
            // Pure red has no green, so a green value over 150 must come from something drawn on
            // top. Seven rows around row 593 are searched.
            Assert.True(Count(red, lineRow - 3, lineRow + 4, p => p.g > 150) > 50, "the line is drawn over the picture behind the chart");
            Assert.True(Count(red, 0, (int)(140 * k), p => p.g > 150) > 50, "the play UI is drawn over the picture behind the chart");

            Tavimg sundown = Tavimg.Load("Anomalies/SundownBackground")!;
            behind.Sprite = BeatmapLoader.CreateSkyBoxTexture(sundown.ToTexture2D());
            behind.Color = new Color(0.8f, 0.8f, 0.8f, 1f);
            run.Frames(2);
            run.Capture("anomaly-sundown");
            behind.GameObject.SetActive(false);
            behind.Sprite = null;

            MaskImage front = res[AnomalyResources.BlackMaskFore].GetComponent<MaskImage>()!;
            front.Color = new Color(0f, 1f, 0f, 1f);
            front.GameObject.SetActive(true);
            run.Frames(2);
            Picture green = run.Capture("anomaly-mask-front");
            // The count must equal the whole picture, so neither the play UI nor the line may
            // show, unlike with the picture behind the chart, which both of them cover.
            Assert.Equal(green.Width * green.Height, Count(green, 0, green.Height, p => p.g > 240 && p.r < 15 && p.b < 15));
            front.GameObject.SetActive(false);

            MaskImage back = res[AnomalyResources.BackgroundCover].GetComponent<MaskImage>()!;
            MaskImage veil = res[AnomalyResources.ForegroundCover].GetComponent<MaskImage>()!;
            back.Color = new Color(1f, 1f, 1f, 1f);
            veil.Color = new Color(0f, 0f, 0f, 0.5f);
            back.GameObject.SetActive(true);
            veil.GameObject.SetActive(true);
            rain.Intensity = 1f;
            rain.SetParticleStartColor(new Color(0.7254902f, 0.7254902f, 0.7960784f, 0.19607845f), new Color(0.4705882f, 0.5019608f, 0.5137255f, 0.2941f));
            rain.GameObject.SetActive(true);
            run.Frames(3);
            Picture covers = run.Capture("anomaly-covers");
            // White under a half black veil: mid grey where nothing of the chart or rain is; the line stays white over it.
            (byte r, byte g, byte b) mid = covers.At(covers.Width / 2, covers.Height / 3);
            Assert.InRange(mid.r, 110, 175);
            // White under the half black veil comes to about 128, so pixels over 230 in all
            // channels belong to something drawn above both covers. More than half a picture's
            // width of them is needed over the seven rows.
            Assert.True(Count(covers, lineRow - 3, lineRow + 4, p => p.r > 230 && p.g > 230 && p.b > 230) > covers.Width / 2, "the line shows over the covers");
            rain.GameObject.SetActive(false);
            back.GameObject.SetActive(false);
            veil.GameObject.SetActive(false);

            GameObject snow = res[AnomalyResources.SnowStorm];
            snow.SetActive(true);
            run.Frames(3);
            run.Capture("anomaly-snow");
        }
        finally
        {
            Mods.Reset();
        }
    }

    /// <summary>Under Mirror and Vertical the chart turns, but the picture behind it and the rain keep to the screen (anomaly-turned.png).</summary>
    [Fact]
    public void PicturesAndRainKeepToTheScreenWhenTheChartTurns()
    {
        using var run = new WindowRun();
        try
        {
            Start(run, turned: true);
            Dictionary<string, GameObject> res = AnomaliesManager.Instance!.Resources;
            MaskImage behind = res[AnomalyResources.BlackMask].GetComponent<MaskImage>()!;
            // Top half red, bottom half blue: upright on the screen or not, at a glance.
            var rgba = new byte[2 * 2 * 4];
            // Pixels 0 and 1 are the first row and become red, 2 and 3 are the second and become
            // blue; green is left at 0 from the new array.
            for (int i = 0; i < 4; i++) (rgba[i * 4], rgba[i * 4 + 2], rgba[i * 4 + 3]) = i < 2 ? ((byte)255, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)255);
            behind.Sprite = Sprite.Create(Texture2D.FromPixels("halves", 2, 2, rgba, smooth: false), 1f);
            behind.Color = Color.White;
            behind.GameObject.SetActive(true);
            res[AnomalyResources.Rain].SetActive(true);
            run.Frames(3);
            Picture turned = run.Capture("anomaly-turned");
            (byte r, byte g, byte b) top = turned.At(turned.Width / 3, turned.Height / 5), bottom = turned.At(turned.Width / 3, turned.Height * 4 / 5);
            // The points lie a fifth from the top and a fifth from the bottom. A picture turned
            // upside down with the chart would swap the colours; the loose limits leave room for
            // rain drawn over it.
            Assert.True(top.r > 150 && top.b < 100, $"red at the top, got {top}");
            Assert.True(bottom.b > 150 && bottom.r < 100, $"blue at the bottom, got {bottom}");
        }
        finally
        {
            Mods.Reset();
        }
    }

    private static void Start(WindowRun run, bool turned = false)
    {
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        // Has to come before the three settings, which it would otherwise undo. Mirror and
        // Vertical are written in both cases, as false for an upright chart.
        Mods.Reset();
        Mods.Data[Mods.Mod.AutoPlay] = true;
        Mods.Data[Mods.Mod.Mirror] = turned;
        Mods.Data[Mods.Mod.Vertical] = turned;
        BeatmapObject song = BuiltInCatalogue.Load().Single(c => c.ChapterID == ChapterData.AllID).Songs
            .Single(s => s.Levels.Any(l => l.BeatmapID.StartsWith(UmbrellaStreetDrizzle, StringComparison.Ordinal)));
        StartPlayBtn.StartPlay(song, song.Levels.Single(l => l.BeatmapID.StartsWith(UmbrellaStreetDrizzle, StringComparison.Ordinal)), null, null);
        PlayScene.Register();
        run.Load(PlayScene.SceneName);
        // Wall-clock limit on the wait for 12 s of chart time. It is checked before each frame, so
        // a chart that stands still fails with its position instead of looping forever.
        DateTime until = DateTime.UtcNow.AddSeconds(40);
        // Well into the chart, with notes on the screen.
        while (AudioUpdate.Time < 12f)
        {
            if (DateTime.UtcNow > until) Assert.Fail($"the play did not reach 12 s (clock at {AudioUpdate.Time})");
            run.Frames(1);
        }
    }

    /// <summary>
    /// The weights add up to 1000, so white gives 255 and black 0; the integer division drops
    /// fractions.
    /// </summary>
    private static int Luma((byte r, byte g, byte b) p) => (299 * p.r + 587 * p.g + 114 * p.b) / 1000;

    private static int Count(Picture p, int y0, int y1, Func<(byte r, byte g, byte b), bool> test) => p.Count(0, y0, p.Width, y1, test);

    /// <summary>
    /// Counts pixels whose strongest and weakest channels differ by more than 12, so near greys are
    /// left out: (100, 100, 110) does not count, (100, 100, 113) does.
    /// </summary>
    private static int Colourful(Picture p, int y0, int y1) =>
        Count(p, y0, y1, c => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) > 12);

    private static double MeanLuma(Picture p, int y0, int y1)
    {
        long sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < p.Width; x++) sum += Luma(p.At(x, y));
        // Dividing by a double keeps the fraction; a band without rows would give 0 / 0, which is
        // NaN.
        return sum / (double)(p.Width * (y1 - y0));
    }
}
