/*
 * Plays two shipped charts and compares what their events do to the screen with values worked out
 * by hand from the easing curves. StartShipped begins a chart, StepsAt or JumpTo moves its time
 * forward, and the tests then read the scene objects directly. The two tests that follow an event
 * to its finish also call HandleEndPlay and Clear, and check that the screen is given back. Theme,
 * loader and chart time are static, so the class sits in a collection whose tests xUnit does not
 * run in parallel with each other.
 */
using Tavren.Animation;
using Tavren.Anomalies;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Tests.Anomalies;

/// <summary>The events that change the picture: Firework Rain's blurred fireworks and Innocent White's new backdrop.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ScreenEventsTests : CatalogueEventBed
{
    private const string FireworkRain = "6321c34d-0000-4000-8000-000000000403";
    private const string InnocentWhite = "c41460e1-0000-4000-8000-000000000502";

    // Chart time → the picture's alpha, the saturation and whether the picture shows, visited in time order.
    // In-Quad p², In-Cubic p³, In-Sine 1 − cos(p π/2), Out-Sine sin(p π/2).
    public static TheoryData<float, float, float, bool> FireworkMoments => new()
    {
        { 26.698f, 0.015625f, 0f, true },     // shown in the frame where the ramp under way since 26.198 is at 0.25³
        { 27.198f, 0.125f, -15f, true },      // 0.5³; −60 × 0.5²
        { 28.198f, 1f, -60f, true },
        { 40.214f, 0.794975f, -52.5f, true }, // 1 − 0.7 (1 − cos π/4); 30 × 0.25 − 60
        { 40.714f, 0.3f, -30f, true },
        { 65.411f, 0.567882f, -30f, true },   // 0.7 sin(π/8) + 0.3, under way since 64.911
        { 66.911f, 1f, -60f, true },
        { 82.819f, 0.75f, -47.5f, true },     // 1 − 0.25; 90 × 0.25 − 70
        { 83.319f, 0f, 20f, false },
        { 116.471f, 0f, 20f, true },
        { 117.194f, 0.0625f, 20f, true },     // 0.5 × 0.5³
        { 117.917f, 0.5f, 20f, true },
        { 136.104f, 0.375f, 15f, true },
        { 136.604f, 0f, 0f, false },
    };

    [Fact]
    public void FireworksRiseBehindTheChartAtEachChorusAndGoInTheBreakAndAtTheEnd()
    {
        StartShipped(FireworkRain);
        Provider<FireworkRainAP>();
        GameObject picture = Res(AnomalyResources.BlackMask);
        MaskImage image = Res<MaskImage>(AnomalyResources.BlackMask);
        Assert.True(Res<PostProcessLayer>(AnomalyResources.Camera).LayerEnabled);
        Assert.True(Res(AnomalyResources.PostProcess).ActiveSelf);
        Assert.True(Grading.Applies);
        Assert.NotNull(image.Sprite);
        Assert.False(picture.ActiveSelf);
        // The alpha ramp has been running since 26.198, but the picture object must stay off until
        // 26.698.
        StepsAt(26.5f);
        Assert.False(picture.ActiveSelf);

        // The rows share one play, so they have to stay in time order. At 83.319 the saturation
        // ramp ends at −70 + 90 = 20 with the picture hidden, and at 116.471 the picture is back
        // at alpha 0 with that 20 still in place.
        foreach (var row in FireworkMoments)
        {
            (float t, float alpha, float saturation, bool shown) = ((float)row[0], (float)row[1], (float)row[2], (bool)row[3]);
            StepsAt(t);
            Assert.True(shown == picture.ActiveSelf, $"shown at {t}");
            Assert.True(MathF.Abs(alpha - image.Color.a) < 1e-4f, $"alpha {image.Color.a} at {t}, not {alpha}");
            Assert.True(MathF.Abs(saturation - Grading.Saturation.Effective) < 1e-3f, $"saturation {Grading.Saturation.Effective} at {t}, not {saturation}");
            Assert.Equal(1f, image.Color.r);
        }
        Assert.All(Manager.Timings!, s => Assert.True(s.Finished));

        Assert.False(Manager.HandleEndPlay());
        // The layer, the post-process object and the grading were on from the start, so finding
        // them off below shows the undoing; the picture was already hidden by the last row.
        Manager.Clear();
        Assert.False(Res<PostProcessLayer>(AnomalyResources.Camera).LayerEnabled);
        Assert.False(Res(AnomalyResources.PostProcess).ActiveSelf);
        Assert.False(Grading.Applies);
        Assert.False(picture.ActiveSelf);
        AssertNoErrors();
    }

    [Fact]
    public void OnThePlayClockTheFireworksShowAlreadyLitInTheirFirstFrame()
    {
        StartShipped(FireworkRain);
        JumpTo(26.6f);
        Assert.False(Res(AnomalyResources.BlackMask).ActiveSelf);
        // Starts 0.098 s before the picture is due and runs frames of 1/64 s; the range below
        // allows one and a half frames past 26.698.
        RunUntil(() => Res(AnomalyResources.BlackMask).ActiveSelf, 1);
        float t = AnomaliesManager.ChartTime;
        Assert.InRange(t, 26.698f, 26.698f + 1.5f / 64f);
        Assert.True(Res(AnomalyResources.BlackMask).ActiveSelf);
        // The ramp lasts 2 s from 26.198, so 26.698 gives p = 0.25 and alpha 0.015625. Taking p
        // from the time actually reached catches an alpha that is one frame old when the picture
        // appears.
        float p = (t - 26.198f) / 2f;
        Assert.Equal(p * p * p, Res<MaskImage>(AnomalyResources.BlackMask).Color.a, 4);
        AssertNoErrors();
    }

    [Fact]
    public void InTheBreakTheScreenGoesDarkAndComesBackOnASnowyBackdrop()
    {
        StartShipped(InnocentWhite);
        Provider<InnocentWhiteAP>();
        BeatmapLoader loader = BeatmapLoader.Instance!;
        // Kept for comparison by reference: this very sprite must stay until the swap and return
        // at the end.
        Sprite own = loader.Illustration!;
        Assert.NotNull(own);
        GameObject maskObject = Res(AnomalyResources.BlackMaskFore);
        MaskImage mask = Res<MaskImage>(AnomalyResources.BlackMaskFore);
        GameObject snow = Res(AnomalyResources.SnowStorm);
        Assert.False(maskObject.ActiveSelf);
        Assert.False(snow.ActiveSelf);

        StepsAt(70.726f);
        Assert.True(maskObject.ActiveSelf);
        Assert.Null(mask.Sprite);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), mask.Color);
        StepsAt(72.039f); // halfway: In-Circ 1 − √(1 − 0.25)
        Assert.Equal(0.133975f, mask.Color.a, 4);
        StepsAt(73.352f);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), mask.Color);
        Sprite picture = mask.Sprite!;
        Assert.NotNull(picture);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), picture.Pivot);
        Assert.Equal(100f, picture.PixelsPerUnit);
        StepsAt(73.79f); // In-Sine 1 − cos(π/4), half of it
        Assert.Equal(0.146447f, mask.Color.r, 4);
        Assert.Equal(1f, mask.Color.a);
        // The swap waits for 74.228: until then the mask's picture brightens at alpha 1 over the
        // chart's own illustration.
        Assert.Same(own, loader.SkyBox!.Front);
        StepsAt(74.228f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), mask.Color);
        Assert.True(snow.ActiveSelf);
        Sprite backdrop = loader.SkyBox.Front!;
        Assert.NotSame(own, backdrop);
        // A different sprite on the same texture as the mask's picture, so the fade that follows
        // uncovers the image it was showing.
        Assert.Same(picture.Texture, backdrop.Texture);
        StepsAt(74.797f); // Out-Sine sin(π/4)
        Assert.Equal(1f - 0.707107f, mask.Color.a, 4);
        Assert.True(maskObject.ActiveSelf);
        StepsAt(75.366f);
        Assert.False(maskObject.ActiveSelf);
        Assert.Same(backdrop, loader.SkyBox.Front);

        // Set to Light so that the Dark read below has to come from ending the play or from Clear.
        BaseThemeController.Current = Theme.Light;
        Assert.False(Manager.HandleEndPlay());
        Manager.Clear();
        Assert.Equal(Theme.Dark, BaseThemeController.Current);
        Assert.Same(own, loader.SkyBox.Front);
        Assert.False(snow.ActiveSelf);
        AssertNoErrors();
    }
}
