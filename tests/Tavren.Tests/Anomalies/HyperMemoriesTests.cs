using Tavren.Anomalies;
using Tavren.Anomalies.Filters;
using Tavren.Audio;
using Tavren.Runtime;
using Tavren.Scenes;

namespace Tavren.Tests.Anomalies;

/// <summary>Hyper Memories' screen filters on its shipped chart, and the stand-alone driver of the memories preview.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class HyperMemoriesTests : CatalogueEventBed
{
    private const string Chart = "ed40cd1b-2741-415a-be81-6fcc63db4044";

    // Beat b is at b × 0.24 s of the chart, on the game clock after the delay.
    private static float B(float beat) => beat * 0.24f + Tavren.Play.BeatmapLoader.Delay;

    private static List<BaseFilter> Filters() => FiltersOn(Res(AnomalyResources.Camera));

    private static List<BaseFilter> FiltersOn(GameObject camera)
    {
        var all = new List<BaseFilter>();
        camera.GetComponents(all);
        return all;
    }

    private static object? ValueAt(BaseFilter f, string name, float t)
    {
        ShaderValue v = f.Value(name);
        v.UpdateValue(t);
        return v.CurrentValue;
    }

    [Fact]
    public void AClockThatJumpsPastSeveralBeatsRunsEveryDueStepInOrderInOneFrame()
    {
        StartShipped(Chart);
        var memories = Provider<HyperMemoriesAP>();
        Assert.Equal(250f, memories.bpm);
        Assert.Equal(-Tavren.Play.BeatmapLoader.Delay, memories.offset);
        JumpTo(100f);
        Assert.Equal(-1, memories.functionCounter);
        Assert.Empty(Filters());

        // From before beat 480 to beat 600 (144 s): steps 0 … 5 in this one frame, in their order.
        JumpTo(144f);
        Assert.Equal(5, memories.functionCounter);
        Type[] started = Filters().Select(f => f.GetType()).ToArray();
        Assert.Equal([typeof(ColorGlitch), typeof(RadialGlow), typeof(SineWarp), typeof(BloomPostProcess), typeof(RadialGlow), typeof(SineWarp)], started);
        // The next frame every filter whose window is behind the clock has gone.
        Step(2);
        Assert.Equal([typeof(RadialGlow), typeof(SineWarp)], Filters().Select(f => f.GetType()).ToArray());

        // The warp pulse of strength 48 at beats 606.5 … 607: halfway up its ramp, then its swing.
        var warp = (SineWarp)Filters()[1];
        Assert.Equal(0.015f, (float)ValueAt(warp, "_WarpStrength", B(606.5f) - 0.05f)!, 5);
        Assert.Equal(250f, (float)ValueAt(warp, "_Intensity", B(606.5f) + 0.01f)!);
        Assert.Equal(80f, (float)ValueAt(warp, "_Intensity", B(607f) + 0.01f)!);
        AssertNoErrors();
    }

    [Fact]
    public void TheBloomPulsesOnTheOddBeatsAndEverythingDissolvesAtBeat652()
    {
        StartShipped(Chart);
        JumpTo(133.2f); // beat 555: glitch, glow, short warp and bloom
        var memories = Provider<HyperMemoriesAP>();
        Assert.Equal(3, memories.functionCounter);
        var bloom = Assert.Single(Filters().OfType<BloomPostProcess>());
        float now = AudioUpdate.Time;
        Assert.Equal(B(592f), bloom.EndTime);
        Assert.Equal(new Color(0.7f, 0.8f, 0.85f, 1f), (Color)ValueAt(bloom, "BloomColor", now + 0.01f)!);
        // Each pulse falls from 3 to 0 over 0.47 s from its beat, a hundredth of a second short of the next one.
        (float t, float intensity)[] pulses = [(B(561f) + 0.235f, 1.5f), (B(562f), 3f * (1f - 0.24f / 0.47f)), (B(561f) + 0.475f, 0f), (B(563f) + 0.1175f, 2.25f), (B(589f) + 0.47f / 3f, 2f), (B(591f), 0.25f)];
        foreach ((float t, float intensity) in pulses) Assert.Equal(intensity, (float)ValueAt(bloom, "BloomIntensity", t)!, 3);

        var warp = Assert.Single(Filters().OfType<SineWarp>());
        Assert.Equal(B(556f) + 0.1f, warp.EndTime, 4);

        JumpTo(156.6f); // beat 652.5: the second glow, the long warp, the last glitch and the dissolve
        Assert.Equal(7, memories.functionCounter);
        now = AudioUpdate.Time;
        Dissolve dissolve = Assert.Single(Filters().OfType<Dissolve>());
        Assert.Equal(now + 3f, dissolve.EndTime, 4);
        (float t, float value)[] dissolving = [(now + 0.2f, 0.55f), (now + 1f, 1.1f), (now + 2.75f, 0.55f), (now + 2.99f, 0.022f)];
        foreach ((float t, float value) in dissolving) Assert.Equal(value, (float)ValueAt(dissolve, "_Value", t)!, 3);
        RadialGlow flash = Filters().OfType<RadialGlow>().Last();
        Assert.Equal(now + 0.5f, flash.EndTime, 4);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), (Color)ValueAt(flash, "_Color", now + 0.01f)!);
        Assert.Equal(0.5f, (float)ValueAt(flash, "_Opacity", now + 0.25f)!, 4);
        Assert.False(memories.HandleEndPlay());
        AssertNoErrors();
    }

    [Fact]
    public void ThePlayIsStillOnWhenTheDissolveComes()
    {
        StartShipped(Chart);
        JumpTo(150f);
        var memories = Provider<HyperMemoriesAP>();
        RunUntil(() => memories.functionCounter == 7, 10);
        Assert.Equal(ResultStatus.None, Result.Status);
        Assert.Single(Filters().OfType<Dissolve>());
        AssertNoErrors();
    }

    [Fact]
    public void ThePreviewsStandAloneDriverStartsTheFiltersOnTheSong()
    {
        var logged = new List<string>();
        Action<LogEntry> collect = e => logged.Add(e.Message);
        Log.Subscribe(collect);
        bool added = !SceneManager.IsRegistered(MemoriesPreview.SceneName);
        try
        {
            MemoriesPreview.Register();
            SceneManager.LoadScene(MemoriesPreview.SceneName);
            Step(2);
            FakeAnomaliesManager fake = FakeAnomaliesManager.Instance!;
            HyperMemoriesAP memories = fake.Provider!;
            Assert.Equal(new Color(0.4f, 0.6f, 0.7f, 1f), memories.mainColor);
            Assert.Contains(AnomaliesManager.EnabledLog, logged);
            Assert.False(fake.HandleEndPlay());
            GameObject camera = fake.Resources[AnomalyResources.Camera];
            Assert.Empty(FiltersOn(camera));
            RunUntil(() => AudioUpdate.Time > B(480f) + 0.1f, 5);
            Assert.IsType<ColorGlitch>(Assert.Single(FiltersOn(camera)));
            AssertNoErrors();
        }
        finally
        {
            Log.Unsubscribe(collect);
            if (added) SceneManager.Unregister(MemoriesPreview.SceneName);
        }
    }
}
