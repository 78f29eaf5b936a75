using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Shell;

namespace Tavren.Tests.Anomalies;

/// <summary>
/// The story through its charts, headless on the real scenes: Rain City in bed, ZeRu's storm, the story
/// video, Destiny Day and back to the start, each step leaving its mark; and once marked, the same charts
/// play plainly.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class ChainTests : ChainBed
{
    private static readonly string[] Marks = ["RainCity-Drizzle", "DestinyDay-Drizzle"];

    private static string[] MarksSet => Array.FindAll(Marks, PlayerFile.HasMark);

    [Fact]
    public void RainCityInBedLeadsThroughZeRuAndTheVideoToDestinyDayAndBackToTheStart()
    {
        Record(UmbrellaDrizzle, SummaryLevel.C);

        // Rain City with Bed: its end starts ZeRu's Drizzle at once.
        Play(RainCityDrizzle, Mods.Mod.Bed);
        Assert.IsType<RainCityAnomaliesProvider>(Driver.Provider);
        HandsOff();
        ReachPlay(ZeRuDrizzle, 200);
        Assert.Empty(MarksSet);
        Assert.False(Mods.Data[Mods.Mod.Bed]);

        // ZeRu in full; after its music the mark of the rain city and the story video.
        Assert.True(ProviderOf<ZeRuAnomaliesProvider>().FullAnomalies);
        HandsOff();
        RunUntil(() => Result.Status == ResultStatus.Clear, 200);
        Assert.Empty(MarksSet);
        ReachScene(PVController.SceneName, 40);
        Assert.Equal(["RainCity-Drizzle"], MarksSet);
        Step(10);

        // The player skips the video; Destiny Day's Drizzle follows.
        Backend.KeyDown(Key.Escape);
        Step();
        Backend.KeyUp(Key.Escape);
        ReachPlay(DestinyDayDrizzle);
        Assert.IsType<DestinyDayAnomaliesProvider>(Driver.Provider);
        HandsOff();
        RunUntil(() => Result.Status == ResultStatus.Clear, 200);
        Assert.Equal(Marks, MarksSet);

        // After its music: the start scene, behind the black curtain.
        ReachScene(DestinyDayAnomaliesProvider.ReturnScene, 40);
        Assert.Equal(LoadingTemplates.BlackLoading, Loading.Args.AniPrefab);
        AssertNoErrors();

        // Marked, the same difficulty plays plainly: Rain City refuses, ZeRu only rains, Destiny Day refuses.
        Play(RainCityDrizzle, Mods.Mod.Bed);
        Assert.Null(Driver.Provider);
        Play(ZeRuDrizzle);
        Assert.False(ProviderOf<ZeRuAnomaliesProvider>().FullAnomalies);
        Play(DestinyDayDrizzle);
        Assert.Null(Driver.Provider);
        AssertNoErrors();
    }

    [Fact]
    public void AFullZeRuRunOnCloudburstFindsDestinyDaysCloudburstAfterTheVideo()
    {
        Play(ZeRuCloudburst);
        HandsOff();
        RunUntil(() => Result.Status == ResultStatus.Clear, 200);
        ReachScene(PVController.SceneName, 40);
        Assert.True(PlayerFile.HasMark("RainCity-Cloudburst"));
        Assert.Equal(DestinyDayCloudburst, PVController.TargetChart);
        Backend.KeyDown(Key.Escape);
        Step();
        Backend.KeyUp(Key.Escape);
        ReachPlay(DestinyDayCloudburst);
        Assert.IsType<DestinyDayAnomaliesProvider>(Driver.Provider);
        AssertNoErrors();
    }
}
