using Tavren.Anomalies;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren.Tests.Anomalies;

/// <summary>Rain City in bed: when it runs, its drains and fog on the real play, and both ends of its play.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class RainCityTests : ChainBed
{
    public static TheoryData<string, bool, string?, SummaryLevel?, bool> Conditions => new()
    {
        // chart played, Bed on, mark already set, best grade on Umbrella Street of the same difficulty, runs
        { RainCityDrizzle, true, null, SummaryLevel.C, true },
        { RainCityDrizzle, true, null, SummaryLevel.S, true },
        { RainCityDrizzle, false, null, SummaryLevel.S, false },
        { RainCityDrizzle, true, "RainCity-Drizzle", SummaryLevel.S, false },
        // Another difficulty's mark does not count.
        { RainCityDrizzle, true, "RainCity-Sprinkle", SummaryLevel.C, true },
        { RainCityDrizzle, true, null, SummaryLevel.F, false },
        { RainCityDrizzle, true, null, null, false },
        // Umbrella Street's Drizzle says nothing of Sprinkle.
        { RainCitySprinkle, true, null, null, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void RunsInBedAfterUmbrellaStreetOncePerDifficulty(string chart, bool bed, string? mark, SummaryLevel? umbrella, bool runs)
    {
        Mods.Data[Mods.Mod.Bed] = bed;
        if (mark != null) PlayerFile.SetMark(mark, true);
        if (umbrella is { } grade) Record(UmbrellaDrizzle, grade);
        Playing(chart);
        Assert.Equal(runs, new RainCityAnomaliesProvider().CanEnable());
    }

    [Fact]
    public void TheColourDrainsTwiceThenTheFogRisesAndAClearedPlayGoesOnToZeRu()
    {
        Record(UmbrellaDrizzle, SummaryLevel.C);
        Play(RainCityDrizzle, Mods.Mod.Bed, Mods.Mod.AutoPlay, Mods.Mod.Dance);
        RainCityAnomaliesProvider provider = ProviderOf<RainCityAnomaliesProvider>();
        PostProcessVolume.ColorGradingEffect grading = Volume.ColorGrading;
        PostProcessLayer.FogEffect fog = Layer.Fog;
        // Set up: the modifiers that would keep the play out of the record are off for the next plays, the
        // running play keeps its own copy; the grading is on with everything just off zero.
        Assert.False(Mods.Data[Mods.Mod.AutoPlay]);
        Assert.False(Mods.Data[Mods.Mod.Dance]);
        Assert.True(Mods.Cache[(int)Mods.Mod.AutoPlay]);
        Assert.True(Layer.LayerEnabled);
        Assert.True(Resource(AnomalyResources.PostProcess).ActiveSelf);
        Assert.True(grading.Applies);
        Assert.Equal(0.01f, grading.Saturation.Effective);
        Assert.Equal(0.01f, grading.Brightness.Effective);
        Assert.Equal(0.01f, grading.Contrast.Effective);
        HandsOff();
        Mods.Cache[(int)Mods.Mod.Dance] = false;

        // A frame is 1/64 s: a three-second drain moves 200 × (1/64) / 3 ≈ 1.04 per frame.
        const float drainFrame = 1.1f;
        foreach (float start in (float[])[RainCityAnomaliesProvider.FirstDrain, RainCityAnomaliesProvider.SecondDrain])
        {
            JumpTo(start);
            Assert.InRange(grading.Saturation.Value, -drainFrame, 0f);
            JumpTo(start + 0.75f);
            Assert.InRange(grading.Saturation.Value, -50f - drainFrame, -50f);
            JumpTo(start + 1.5f);
            Assert.InRange(grading.Saturation.Value, -100f, -100f + drainFrame);
            JumpTo(start + 2.25f);
            Assert.InRange(grading.Saturation.Value, -50f, -50f + drainFrame);
            JumpTo(start + 3f);
            Assert.Equal(0f, grading.Saturation.Value);
            Assert.False(fog.Enabled);
        }

        JumpTo(RainCityAnomaliesProvider.FogAt);
        Assert.True(Mods.Cache[(int)Mods.Mod.Dance]);
        Assert.False(Mods.Data[Mods.Mod.Dance]);
        Assert.True(fog.Enabled);
        Assert.InRange(fog.Density, 0f, 0.01f);
        Assert.InRange(grading.Brightness.Value, 0f, 5f);
        // Out-Cubic: 1 − (1 − p)³; halfway through the brightening 0.875, a quarter into the fog 0.578.
        JumpTo(RainCityAnomaliesProvider.FogAt + 5f);
        Assert.Equal(87.5f, grading.Brightness.Value, 0.5f);
        Assert.Equal(grading.Brightness.Value, grading.Contrast.Value);
        Assert.Equal(0.578f, fog.Density, 0.005f);
        JumpTo(RainCityAnomaliesProvider.FogAt + 10f);
        Assert.Equal(100f, grading.Brightness.Value);
        Assert.Equal(0.875f, fog.Density, 0.003f);
        JumpTo(RainCityAnomaliesProvider.FogAt + 20f);
        Assert.Equal(1f, fog.Density);
        Assert.All(Driver.Timings!, s => Assert.True(s.Finished));

        // The clear takes the end of the play: ZeRu's chart of the same difficulty comes next, out of bed.
        RunUntil(() => Result.Status == ResultStatus.Clear, 120);
        Assert.Equal(PlayScene.SceneName, Loading.target);
        Assert.Equal(StartPlayBtn.PlayLoadingAnimation, Loading.Args.AniPrefab);
        Assert.Equal(ZeRuDrizzle, BeatmapLoader.PlayingUID);
        Assert.Equal(MainScene.SceneName, Loading.PreviousScene);
        Assert.False(Mods.Data[Mods.Mod.Bed]);
        Assert.False(Mods.Data[Mods.Mod.Dance]);
        Assert.False(Mods.Data[Mods.Mod.AutoPlay]);
        Assert.NotEqual(SummaryInfoCollector.SummaryStage2State, SummaryInfoCollector.Instance!.Animator!.CurrentState);
        ReachPlay(ZeRuDrizzle);
        Assert.IsType<ZeRuAnomaliesProvider>(Driver.Provider);
        Assert.NotSame(provider, Driver.Provider);
        AssertNoErrors();
    }

    [Fact]
    public void ARetryPutsTheCityBack()
    {
        Record(UmbrellaDrizzle, SummaryLevel.C);
        Play(RainCityDrizzle, Mods.Mod.Bed);
        HandsOff();
        JumpTo(RainCityAnomaliesProvider.FogAt + 1f);
        Assert.True(Layer.Fog.Enabled);
        Adapter.LoadRetry();
        // Undone, then set up afresh by the new attempt's event.
        Assert.False(Layer.Fog.Enabled);
        Assert.IsType<RainCityAnomaliesProvider>(Driver.Provider);
        Assert.Equal(0.01f, Volume.ColorGrading.Brightness.Effective);
        AssertNoErrors();
    }

    [Fact]
    public void AFailedPlayGoesBackToTheSongListAndIsTakenOnce()
    {
        var counted = new List<EndCounter>();
        AnomaliesDeterminer.Register(AnomaliesDeterminer.RainCity, () =>
        {
            var c = new EndCounter(new RainCityAnomaliesProvider());
            counted.Add(c);
            return c;
        });
        var warnings = new List<string>();
        Action<LogEntry> collect = e =>
        {
            if (e.Type == LogType.Warning) warnings.Add(e.Message);
        };
        Log.Subscribe(collect);
        try
        {
            Record(UmbrellaDrizzle, SummaryLevel.C);
            Play(RainCityDrizzle, Mods.Mod.Bed);
            JumpTo(30f);
            // Health runs out (judgements alone never take it below zero in this game).
            Result.HP = -1f;
            Assert.Equal(ResultStatus.Failed, Result.Status);
            Step();
            // Offered by the summary and by the fail itself, taken once.
            Assert.Equal(1, Assert.Single(counted).Asked);
            Assert.Equal(MainScene.SceneName, Loading.target);
            Assert.Equal(LoadingTemplates.BlackLoading, Loading.Args.AniPrefab);
            Assert.DoesNotContain(warnings, w => w.Contains("ignored", StringComparison.Ordinal));
            Assert.NotEqual(PlayAnimations.WinSummary, Loops.SummaryAni!.CurrentState);
            ReachScene(MainScene.SceneName);
            AssertNoErrors();
        }
        finally
        {
            Log.Unsubscribe(collect);
            AnomaliesDeterminer.Unregister(AnomaliesDeterminer.RainCity);
        }
    }

    /// <summary>A real event that counts how often the end of its play is offered to it.</summary>
    private sealed class EndCounter(IAnomaliesProvider inner) : IAnomaliesProvider
    {
        public int Asked;

        public bool CanEnable() => inner.CanEnable();

        public void Initialize(Dictionary<string, GameObject> resources) => inner.Initialize(resources);

        public bool HandleEndPlay()
        {
            Asked++;
            return inner.HandleEndPlay();
        }

        public void Clear() => inner.Clear();

        public AnomaliesTimings[] ConfigureTimings() => inner.ConfigureTimings();
    }
}
