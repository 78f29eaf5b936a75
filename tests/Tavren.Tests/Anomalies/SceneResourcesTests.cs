/*
 * Checks the objects that events borrow from the play scene, without running a particular event.
 * Tests that need the scene start the fixture chart, fetch objects by name from the manager's
 * Resources, change them and step frames before reading what would be drawn or heard. The others
 * call the pure mapping functions of PostProcessLayer and RainController directly. Together they
 * fix the scales that events write in, the drawing order of backdrop, masks, chart, rain and UI,
 * and what showing or hiding an object does.
 */
using System.Numerics;
using Tavren.Anomalies;
using Tavren.Anomalies.Filters;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Tests.Play;

namespace Tavren.Tests.Anomalies;

/// <summary>The play scene's event objects in a headless play: the camera's layer, the masks and the rain.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SceneResourcesTests : PlayTestBed
{
    /// <summary>
    /// Looked up through the manager at each use, so this and the properties below work only once a
    /// play has started.
    /// </summary>
    private static Dictionary<string, GameObject> Res => AnomaliesManager.Instance!.Resources;

    private static Camera PlayCamera => Res[AnomalyResources.Camera].GetComponent<Camera>()!;

    private static PostProcessLayer Layer => Res[AnomalyResources.Camera].GetComponent<PostProcessLayer>()!;

    private static PostProcessVolume Volume => Res[AnomalyResources.PostProcess].GetComponent<PostProcessVolume>()!;

    /// <summary>What the layer's pass does now: each effect's value, or "off" when the camera makes no pass.</summary>
    private static string Drawn()
    {
        // The filter holds the values converted by the layer, not the ones the test wrote, so a
        // frame must be stepped between a change and this call. Numbers are rounded to two
        // decimals.
        LayerFilter f = Layer.Filter;
        if (!f.Active) return "off";
        return $"saturation {f.Saturation:0.##} brightness {f.Brightness:0.##} contrast {f.Contrast:0.##} distortion {f.Distortion:0.##} aberration {f.Aberration:0.##} fog {f.FogDensity:0.##}";
    }

    [Fact]
    public void TheLayerDrawsExactlyTheEffectsSwitchedOnAndNothingWhenOff()
    {
        StartFixture();
        Step(3);
        PostProcessLayer layer = Layer;
        PostProcessVolume volume = Volume;
        Assert.Equal("off", Drawn());

        // Effects switched on do nothing until the layer is enabled and the volume is shown.
        volume.ColorGrading.SwitchOn();
        volume.ColorGrading.Saturation.Override(-100f);
        layer.Fog.Enabled = true;
        layer.Fog.Density = 0.5f;
        Step(1);
        Assert.Equal("off", Drawn());
        layer.LayerEnabled = true;
        Step(1);
        // Fog belongs to the layer and needs no volume: density 0.5 × 0.6 gives 0.3. The grading
        // belongs to the volume, so its saturation still draws at the neutral 1.
        Assert.Equal("saturation 1 brightness 1 contrast 1 distortion 0 aberration 0 fog 0.3", Drawn()); // the volume is still hidden
        volume.GameObject.SetActive(true);
        Step(1);
        Assert.Equal("saturation 0 brightness 1 contrast 1 distortion 0 aberration 0 fog 0.3", Drawn());

        layer.Fog.Enabled = false;
        volume.LensDistortion.SwitchOn();
        volume.LensDistortion.Intensity.Override(64f);
        volume.ChromaticAberration.SwitchOn();
        volume.ChromaticAberration.Intensity.Override(0.5f);
        volume.ColorGrading.Brightness.Override(100f);
        Step(1);
        // Brightness 100 becomes the factor 2, distortion 64 becomes 0.64, and aberration keeps
        // its 0.5.
        Assert.Equal("saturation 0 brightness 2 contrast 1 distortion 0.64 aberration 0.5 fog 0", Drawn());

        // A parameter set but not overridden, or an effect switched off, draws at its neutral value.
        volume.ColorGrading.Contrast.Value = 50f;
        volume.LensDistortion.SwitchOff();
        Step(1);
        Assert.Equal("saturation 0 brightness 2 contrast 1 distortion 0 aberration 0.5 fog 0", Drawn());

        // Neutral values cost no pass: the events start their effects at 0.01 of their scales.
        volume.ColorGrading.Saturation.Override(0.01f);
        volume.ColorGrading.Brightness.Override(0.01f);
        volume.ChromaticAberration.Intensity.Override(0.01f);
        Step(1);
        Assert.Equal("off", Drawn());

        // The events' own chain comes after the layer, whatever was started first.
        volume.ColorGrading.Saturation.Override(-50f);
        // The window opened a second ago and lasts another 100 s, so the filter is live in the
        // frames stepped next. The saturation set just before gives the layer something to draw
        // again.
        FilterManager.StartFilter<RadialGlow>(Res, AudioUpdate.Time - 1f, AudioUpdate.Time + 100f);
        Step(2);
        List<IImageFilter> chain = PlayCamera.Filters;
        int layerAt = chain.IndexOf(layer.Filter), custom = chain.FindIndex(f => f is FilterManager);
        Assert.True(custom > layerAt, "the custom filters run after the layer");

        // The grading is still switched on and the volume still shown: disabling the layer alone
        // ends the pass.
        layer.LayerEnabled = false;
        Step(1);
        Assert.Equal("off", Drawn());
        AssertNoErrors();
    }

    /// <summary>
    /// The factor is 1 + value / 100, held at 0 below: −50 gives 0.5, 100 gives 2, and −200 would
    /// give −1 but stays at 0.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0f)]
    [InlineData(-50f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(100f, 2f)]
    [InlineData(-200f, 0f)] // Rain City's swing overshoots nothing, but a value beyond the scale is held at its end
    public void GradingScalesMapToFactors(float value, float factor) => Assert.Equal(factor, PostProcessLayer.GradingFactor(value), 5);

    [Fact]
    public void EffectScalesMapToTheFiltersRanges()
    {
        Assert.Equal(0.64f, PostProcessLayer.DistortionAmount(64f), 5);
        // −150 / 100 would be −1.5; the amount is held at −1.
        Assert.Equal(-1f, PostProcessLayer.DistortionAmount(-150f), 5);
        Assert.Equal(1f, PostProcessLayer.AberrationAmount(1.01f), 5); // Destiny Day ends at 1.01
        Assert.Equal(0f, PostProcessLayer.FogAmount(0f));
        Assert.Equal(0.6f, PostProcessLayer.FogAmount(1f), 5); // the thickest fog still shows the chart
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 180f, 0f)] // mirrored
    [InlineData(0f, 0f, 90f)] // vertical
    [InlineData(180f, 0f, 90f)] // both
    public void WorldMasksCoverTheWholeScreenUprightWhateverTheCameraDoes(float x, float y, float z)
    {
        StartFixture();
        Step(2);
        Camera camera = PlayCamera;
        // Events turn or mirror the camera this way. The mask has to follow, or its picture would
        // show rolled, mirrored or with uncovered edges.
        camera.Transform.LocalEulerAngles = new Vector3(x, y, z);
        MaskImage mask = Res[AnomalyResources.BlackMask].GetComponent<MaskImage>()!;
        mask.Color = Color.White;
        mask.GameObject.SetActive(true);
        Step(1);
        SpriteRenderer r = mask.WorldRenderer!;
        Assert.True(r.IsActiveAndEnabled);
        Assert.Equal(MaskImage.BehindChartOrder, r.SortingOrder);

        // The picture's corners, through the camera, land on the window's corners in order (no roll, no mirror).
        CameraView view = camera.ViewFor(Screen.Width, Screen.Height);
        Vector2 size = r.Sprite!.WorldSize;
        // System.Numerics multiplies row vectors from the left, so the matrix applied first stands
        // first: the picture's own space to the world, then the world to the screen.
        Matrix4x4 toScreen = r.Transform.LocalToWorldMatrix * view.WorldToScreen;
        // The picture's y axis points up and the screen's points down, so the corner with positive
        // y is the one that must land at 0, 0.
        Vector3 topLeft = Vector3.Transform(new Vector3(-size.X / 2, size.Y / 2, 0), toScreen);
        Vector3 bottomRight = Vector3.Transform(new Vector3(size.X / 2, -size.Y / 2, 0), toScreen);
        Assert.Equal(0f, topLeft.X, 2);
        Assert.Equal(0f, topLeft.Y, 2);
        Assert.Equal(Screen.Width, bottomRight.X, 2);
        Assert.Equal(Screen.Height, bottomRight.Y, 2);

        mask.GameObject.SetActive(false);
        // No frame is stepped here: hiding the mask switches its world renderer off at once.
        Assert.False(r.IsActiveAndEnabled);
        AssertNoErrors();
    }

    [Fact]
    public void MasksLieBetweenTheBackdropAndTheChartOrOverThePlayUI()
    {
        StartFixture();
        Step(2);
        // Resources without a mask, such as the camera, are passed over.
        foreach (string name in AnomalyResources.All) if (Res[name].GetComponent<MaskImage>() is { } m) m.GameObject.SetActive(true);
        Step(1);
        int Order(string name) => Res[name].GetComponent<MaskImage>()!.WorldRenderer!.SortingOrder;
        Renderer sky = BeatmapLoader.Instance!.SkyBox!, dim = Loops.Brightness!;
        // The limits start inverted, so that the first sprite sets both.
        int lowestChart = int.MaxValue, highestChart = int.MinValue;
        var pictures = new List<SpriteRenderer>();
        foreach (HitObject n in HitObject.All)
        {
            // Inactive objects are included so that notes not on screen at this moment count as
            // well; a mask must lie under those too once they appear.
            n.GameObject.GetComponentsInChildren(pictures, includeInactive: true);
            foreach (SpriteRenderer s in pictures)
            {
                lowestChart = Math.Min(lowestChart, s.SortingOrder);
                highestChart = Math.Max(highestChart, s.SortingOrder);
            }
        }
        Assert.True(sky.SortingOrder < Order(AnomalyResources.BlackMask) && dim.SortingOrder < Order(AnomalyResources.BlackMask));
        // The covers: the dark veil over the white wash, both under the chart (it must stay playable under them).
        Assert.True(Order(AnomalyResources.BlackMask) < Order(AnomalyResources.BackgroundCover));
        Assert.True(Order(AnomalyResources.BackgroundCover) < Order(AnomalyResources.ForegroundCover));
        Assert.True(Order(AnomalyResources.ForegroundCover) < StoryBoardTemplates.SortingOrders[0]);
        Assert.True(Order(AnomalyResources.ForegroundCover) < lowestChart);
        // Rain falls in front of the chart, unlike the covers, which stay behind it.
        Assert.True(highestChart < RainController.FarOrder);

        // This mask is drawn on a canvas and not in the world, so it is compared by canvas order:
        // over the play UI, yet under the pause UI, which must stay readable.
        Image fore = Res[AnomalyResources.BlackMaskFore].GetComponent<MaskImage>()!.OverlayImage!;
        Canvas canvas = fore.GameObject.Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        Assert.True(canvas.SortingOrder > GameObject.Find("Play UI")!.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(canvas.SortingOrder < GameObject.Find("Pause UI")!.GetComponent<Canvas>()!.SortingOrder);
        // The image covers the screen; as a raycast target it would take the pointer from the UI
        // beneath it.
        Assert.False(fore.RaycastTarget);
        AssertNoErrors();
    }

    /// <summary>
    /// The mix keeps equal power: the squares of the weights add up to 1. At 0.25, halfway from
    /// light to medium, both are 0.70711, and 0.70711² × 2 = 1. Medium is alone at 0.5 and heavy at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.70711f, 0.70711f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 1f)]
    public void RainSoundsCrossfadeByIntensity(float intensity, float light, float medium, float heavy)
    {
        (float l, float m, float h) = RainController.Mix(intensity);
        Assert.Equal(light, l, 4);
        Assert.Equal(medium, m, 4);
        Assert.Equal(heavy, h, 4);
    }

    [Fact]
    public void RainSoundsPlayWhileShownPauseWithThePlayAndStopWhenHidden()
    {
        StartFixture();
        RunUntil(() => AudioUpdate.Time > 1f, 10);
        // The shipped rain loops, in this bed's content.
        Directory.CreateDirectory(Path.Combine(ContentRoot, "Anomalies"));
        foreach (string weight in (string[])["light", "medium", "heavy"])
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "Anomalies", "rain_" + weight + ".qoa"), Path.Combine(ContentRoot, "Anomalies", "rain_" + weight + ".qoa"));
        RainController rain = Res[AnomalyResources.Rain].GetComponent<RainController>()!;
        // At 0.5 the mix is 0, 1, 0, so the medium sound has the full hit volume and the light one
        // is silent. All three loops still run, and only their volumes follow the intensity.
        rain.Intensity = 0.5f;
        rain.GameObject.SetActive(true);
        Step(3);
        Assert.Equal(3, rain.Sounds.Count);
        Assert.All(rain.Sounds, s => Assert.NotNull(s.Clip));
        Assert.All(rain.Sounds, s => Assert.True(s.IsPlaying));
        Assert.Equal(SndPlayer.HitVolume, rain.Sounds[1].Volume, 4);
        Assert.Equal(0f, rain.Sounds[0].Volume, 4);
        (TriangleMeshRenderer? far, TriangleMeshRenderer? near) = rain.StreakMeshes;
        Assert.True(far!.VertexCount > 0 && near!.VertexCount > 0);
        Assert.True(rain.Particles!.AliveCount > 0);

        // Showing the pause screen is enough for the rain to notice the pause. IsPaused tells this
        // state from a stop: the loops are held and go on when the screen is hidden.
        Loops.PauseScreen!.SetActive(true);
        Step(2);
        Assert.All(rain.Sounds, s => Assert.False(s.IsPlaying));
        Assert.All(rain.Sounds, s => Assert.True(s.IsPaused));
        Loops.PauseScreen.SetActive(false);
        Step(2);
        Assert.All(rain.Sounds, s => Assert.True(s.IsPlaying));

        rain.GameObject.SetActive(false);
        Step(1);
        // Hiding the object ends the sounds; its streak mesh stops drawing with it.
        Assert.All(rain.Sounds, s => Assert.False(s.IsPlaying));
        Assert.False(far.IsActiveAndEnabled);

        // Sundown takes the sounds away: the rain then shows silently.
        rain.RemoveSounds();
        rain.GameObject.SetActive(true);
        Step(2);
        Assert.Empty(rain.Sounds);
        AssertNoErrors();
    }

    [Fact]
    public void SnowFillsTheScreenAtOnceWhenShown()
    {
        StartFixture();
        Step(2);
        GameObject snow = Res[AnomalyResources.SnowStorm];
        ParticleEmitter flakes = snow.GetComponent<ParticleEmitter>()!;
        Assert.Equal(0, flakes.AliveCount);
        snow.SetActive(true);
        Step(1);
        // One frame after being shown the storm already has at least 250 flakes, so it starts full
        // and does not build up from the top of the screen.
        Assert.True(flakes.AliveCount >= 250);
        snow.SetActive(false);
        // Hiding clears the flakes immediately, without a step, so none are left over for the next
        // showing.
        Assert.Equal(0, flakes.AliveCount);
        AssertNoErrors();
    }
}
