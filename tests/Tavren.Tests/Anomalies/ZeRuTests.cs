using Tavren.Animation;
using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Shell;

namespace Tavren.Tests.Anomalies;

/// <summary>ZeRu's storm: which variant runs, the storm on the real play, and where a full run leads by its grade.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ZeRuTests : ChainBed
{
    public static TheoryData<string, string?, bool, bool> Variants => new()
    {
        // chart, mark already set, debug mode, full variant (the event always runs)
        { ZeRuDrizzle, null, false, true },
        { ZeRuCloudburst, null, false, true },
        { ZeRuDrizzle, "RainCity-Drizzle", false, false },
        { ZeRuDrizzle, "RainCity-Sprinkle", false, true },
        { ZeRuClear, null, false, false },
        { ZeRuClear, null, true, true },
        { ZeRuDrizzle, "RainCity-Drizzle", true, true },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void TheFullStormComesOncePerDifficultyButNeverOnClear(string chart, string? mark, bool debug, bool full)
    {
        if (mark != null) PlayerFile.SetMark(mark, true);
        AnomaliesManager.DebugMode = debug;
        Playing(chart);
        var provider = new ZeRuAnomaliesProvider();
        Assert.True(provider.CanEnable());
        Assert.Equal(full, provider.FullAnomalies);
    }

    /// <summary>
    /// Plays the chart by itself but leaves <paramref name="missedShare"/> of its notes, the last ones, to
    /// nobody: they are missed, and the grade is the one those misses give.
    /// </summary>
    private void PlayLeavingTheEnd(string chart, double missedShare)
    {
        Play(chart);
        HandsOff();
        var times = new List<float>();
        foreach (HitObject n in HitObject.All)
            if (!n.IsFake) times.Add(n.From - BeatmapLoader.Delay);
        times.Sort();
        int missed = (int)Math.Round(times.Count * missedShare);
        float handsOffAt = (times[^(missed + 1)] + times[^missed]) / 2f;
        RunUntil(() => AnomaliesManager.ChartTime >= handsOffAt, 200);
        HandsBack();
        RunUntil(() => Result.Status != ResultStatus.None, 60);
    }

    [Fact]
    public void TheStormDarkensTheCoversAndARunEndingOnCGoesBackWithoutTheMark()
    {
        // One note in six missed: accuracy 0.83, grade C.
        PlayLeavingTheEnd(ZeRuDrizzle, 1.0 / 6.0);
        Assert.Equal(SummaryLevel.C, SummaryInfoCollector.Instance!.JudgeGrade);
        Assert.Equal(ResultStatus.Clear, Result.Status);
        // After the music and a second and a half: the song list, no mark, no video.
        Assert.Null(Loading.Current);
        RunUntil(() => Loading.Current != null, 40);
        Assert.False(AudioUpdate.Audio?.IsPlaying ?? false);
        Assert.Equal(MainScene.SceneName, Loading.target);
        Assert.Equal(LoadingTemplates.BlackLoading, Loading.Args.AniPrefab);
        Assert.False(PlayerFile.HasMark("RainCity-Drizzle"));
        ReachScene(MainScene.SceneName);
        AssertNoErrors();
    }

    [Fact]
    public void AFullRunOnBStartsTheVideoAndSetsTheMark()
    {
        // One note in eight missed: accuracy 0.875, grade B.
        PlayLeavingTheEnd(ZeRuDrizzle, 1.0 / 8.0);
        Assert.Equal(SummaryLevel.B, SummaryInfoCollector.Instance!.JudgeGrade);
        Assert.False(PlayerFile.HasMark("RainCity-Drizzle"));
        RunUntil(() => Loading.Current != null, 40);
        Assert.True(PlayerFile.HasMark("RainCity-Drizzle"));
        Assert.Equal(PVController.SceneName, Loading.target);
        Assert.Equal(ZeRuAnomaliesProvider.Video, PVController.TargetVideoClip);
        Assert.Equal(DestinyDayDrizzle, PVController.TargetChart);
        Assert.Equal(MainScene.SceneName, Loading.PreviousScene);
        ReachScene(PVController.SceneName);
        AssertNoErrors();
    }

    [Fact]
    public void TheStormAtItsMoments()
    {
        Play(ZeRuSprinkle);
        HandsOff();
        ZeRuAnomaliesProvider provider = ProviderOf<ZeRuAnomaliesProvider>();
        Assert.True(provider.FullAnomalies);
        GameObject rain = Resource(AnomalyResources.Rain), back = Resource(AnomalyResources.BackgroundCover), fore = Resource(AnomalyResources.ForegroundCover);
        RainController controller = rain.GetComponent<RainController>()!;
        MaskImage backImage = back.GetComponent<MaskImage>()!, foreImage = fore.GetComponent<MaskImage>()!;
        BaseThemeController.Current = Theme.Light;

        JumpTo(ZeRuAnomaliesProvider.StormAt - 1f);
        Assert.False(rain.ActiveSelf);
        Assert.False(fore.ActiveSelf);
        Assert.True(GamePlayAdapter.PlayUIVisibility);

        JumpTo(ZeRuAnomaliesProvider.StormAt);
        Assert.True(rain.ActiveSelf);
        Assert.True(back.ActiveSelf);
        Assert.True(fore.ActiveSelf);
        Assert.Equal(1f, controller.Intensity);
        Assert.Equal(ZeRuAnomaliesProvider.RainColorA, controller.StartColorA);
        Assert.Equal(ZeRuAnomaliesProvider.RainColorB, controller.StartColorB);
        Assert.Equal(Theme.Dark, BaseThemeController.Current);
        Assert.Equal(PlayAnimations.HidePlayUI, Loops.SummaryAni!.CurrentState);
        Assert.InRange(foreImage.Color.a, 0f, 0.01f);
        Step(30);
        Assert.False(GamePlayAdapter.PlayUIVisibility);

        // The block runs to the music's length less 7 s; foreground alpha min(0.6 − 0.6 q², 0.5) with q = 1 − p,
        // background white at twice that, at most 1.
        float length = AudioUpdate.Audio!.Length;
        float end = length - ZeRuAnomaliesProvider.EndFade;
        float at = ZeRuAnomaliesProvider.StormAt + (end - ZeRuAnomaliesProvider.StormAt) * 0.25f;
        JumpTo(at);
        // q = 0.75: 0.6 − 0.6 × 0.5625 = 0.2625.
        Assert.Equal(0.2625f, foreImage.Color.a, 0.003f);
        Assert.Equal((0f, 0f, 0f), (foreImage.Color.r, foreImage.Color.g, foreImage.Color.b));
        Assert.Equal(0.525f, backImage.Color.a, 0.006f);
        Assert.Equal((1f, 1f, 1f), (backImage.Color.r, backImage.Color.g, backImage.Color.b));
        JumpTo(ZeRuAnomaliesProvider.StormAt + (end - ZeRuAnomaliesProvider.StormAt) * 0.75f);
        Assert.Equal(0.5f, foreImage.Color.a);
        Assert.Equal(1f, backImage.Color.a);
        // The chart's last note comes before the block's end: with the result the block stops where it was.
        RunUntil(() => Result.Status == ResultStatus.Clear, 60);
        Assert.True(AnomaliesManager.ChartTime < end);
        Step(64);
        Assert.Equal(0.5f, foreImage.Color.a);
        Assert.True(fore.ActiveSelf);
        Assert.False(Driver.Timings![1].Finished);

        // A retry takes the storm away; the new attempt waits for 120 s again.
        Adapter.LoadRetry();
        Assert.False(rain.ActiveSelf);
        Assert.False(back.ActiveSelf);
        Assert.False(fore.ActiveSelf);
        // ...and the play screen the storm hid comes back with the new attempt.
        Step(40);
        Assert.True(GamePlayAdapter.PlayUIVisibility);
        Assert.Equal(1f, Loops.SummaryAni!.GameObject.GetComponent<CanvasGroup>()!.Alpha);
        AssertNoErrors();
    }

    [Fact]
    public void OnClearOnlyTheRainAndTheDarkThemeComeAndThePlayEndsAsAnyOther()
    {
        Play(ZeRuClear);
        HandsOff();
        Assert.False(ProviderOf<ZeRuAnomaliesProvider>().FullAnomalies);
        BaseThemeController.Current = Theme.Light;
        GameObject rain = Resource(AnomalyResources.Rain);
        float intensity = rain.GetComponent<RainController>()!.Intensity;
        JumpTo(ZeRuAnomaliesProvider.StormAt);
        Step(30);
        Assert.True(rain.ActiveSelf);
        Assert.Equal(Theme.Dark, BaseThemeController.Current);
        Assert.Equal(intensity, rain.GetComponent<RainController>()!.Intensity);
        Assert.False(Resource(AnomalyResources.BackgroundCover).ActiveSelf);
        Assert.False(Resource(AnomalyResources.ForegroundCover).ActiveSelf);
        Assert.True(GamePlayAdapter.PlayUIVisibility);

        RunUntil(() => Result.Status == ResultStatus.Clear, 60);
        // The event gave the end back: the rain is gone and the result's second stage plays.
        Assert.False(rain.ActiveSelf);
        RunUntil(() => SummaryInfoCollector.Instance!.Animator!.CurrentState == SummaryInfoCollector.SummaryStage2State, 10);
        Step(64 * 5);
        Assert.Null(Loading.Current);
        Assert.False(PlayerFile.HasMark("RainCity-Clear"));
        AssertNoErrors();
    }
}
