/*
 * Checks on the real play scene when the colour drain may run and what it does to the picture, the
 * play screen and the ending. One test asks the provider directly with only the chart and a mark
 * set up. The other two start a real play, hand it to autoplay and jump the clock to the moments
 * of the event. They differ in the mark: left unset, the ending leads to the start scene; set
 * during the play, the event withdraws and the result appears.
 */
using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Shell;

namespace Tavren.Tests.Anomalies;

/// <summary>Destiny Day's colour drain: when it runs, its moments on the real play, and the way back to the start.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class DestinyDayTests : ChainBed
{
    /// <summary>
    /// A mark stops only the difficulty it names: DestinyDay-Sprinkle or RainCity-Drizzle leaves
    /// the Drizzle chart running. Clear is refused even without a mark.
    /// </summary>
    public static TheoryData<string, string?, bool> Conditions => new()
    {
        // chart, mark already set, runs
        { DestinyDayDrizzle, null, true },
        { DestinyDaySprinkle, null, true },
        { DestinyDayCloudburst, null, true },
        { DestinyDayClear, null, false },
        { DestinyDayDrizzle, "DestinyDay-Drizzle", false },
        { DestinyDayDrizzle, "DestinyDay-Sprinkle", true },
        { DestinyDayDrizzle, "RainCity-Drizzle", true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void RunsOncePerDifficultyButNeverOnClear(string chart, string? mark, bool runs)
    {
        if (mark != null) PlayerFile.SetMark(mark, true);
        Playing(chart);
        Assert.Equal(runs, new DestinyDayAnomaliesProvider().CanEnable());
    }

    [Fact]
    public void TheColourDrainsToTheEndAndTheFirstEndingGoesBackToTheStart()
    {
        var logged = new List<string>();
        // Kept in a variable so that the very same delegate can be unsubscribed after the start.
        Action<LogEntry> collect = e => logged.Add(e.Message);
        // Subscribed before the play starts, because the event writes its message while it is
        // being set up.
        Log.Subscribe(collect);
        Play(DestinyDayDrizzle);
        Log.Unsubscribe(collect);
        HandsOff();
        Assert.Contains(DestinyDayAnomaliesProvider.InitializedLog, logged);
        PostProcessVolume volume = Volume;
        Assert.True(Layer.LayerEnabled);
        Assert.True(Resource(AnomalyResources.PostProcess).ActiveSelf);
        Assert.True(volume.ColorGrading.Applies);
        Assert.True(volume.ChromaticAberration.Applies);
        Assert.Equal(0.01f, volume.ColorGrading.Saturation.Effective);
        Assert.Equal(0.01f, volume.ChromaticAberration.Intensity.Effective);

        float length = AudioUpdate.Audio!.Length;
        // Seconds from the start of the drain to the end of the music. Saturation falls by 100
        // over this span, so the expected slope is −100 / drain per second.
        float drain = length - DestinyDayAnomaliesProvider.DrainAt;
        JumpTo(DestinyDayAnomaliesProvider.DrainAt - 1f);
        Assert.Equal(0.01f, volume.ColorGrading.Saturation.Value);
        Assert.True(GamePlayAdapter.PlayUIVisibility);

        // 101.605 s: the play screen hides and the drain begins (the event's 0, then the block's first value).
        JumpTo(DestinyDayAnomaliesProvider.DrainAt);
        Assert.Equal(PlayAnimations.HidePlayUI, Loops.SummaryAni!.CurrentState);
        // The lower bound allows a sixty-fourth of a second of that slope, plus 0.01 for rounding.
        Assert.InRange(volume.ColorGrading.Saturation.Value, -100f / 64f / drain - 0.01f, 0f);
        Step(30);
        Assert.False(GamePlayAdapter.PlayUIVisibility);

        // 109.284 s: the screen comes back and the shiver starts from 0.01.
        JumpTo(DestinyDayAnomaliesProvider.ReturnAt);
        Assert.Equal(PlayAnimations.ShowPlayUI, Loops.SummaryAni.CurrentState);
        Assert.InRange(volume.ChromaticAberration.Intensity.Value, 0.01f, 0.02f);
        // The straight line from 0 at DrainAt: 7.679 s into the drain it stands at −767.9 / drain.
        Assert.Equal(-100f * (AnomaliesManager.ChartTime - DestinyDayAnomaliesProvider.DrainAt) / drain, volume.ColorGrading.Saturation.Value, 0.5f);
        Step(30);
        Assert.True(GamePlayAdapter.PlayUIVisibility);
        JumpTo(DestinyDayAnomaliesProvider.ReturnAt + 1.5f);
        // The shiver climbs from 0.01 to 1.01 in 3 s, so 1.5 s in it is 0.01 + 0.5 = 0.51.
        Assert.Equal(0.51f, volume.ChromaticAberration.Intensity.Value, 0.006f);
        JumpTo(DestinyDayAnomaliesProvider.ReturnAt + 3f);
        Assert.Equal(1.01f, volume.ChromaticAberration.Intensity.Value);

        // Halfway through the drain: −50.
        JumpTo(DestinyDayAnomaliesProvider.DrainAt + drain / 2f);
        Assert.Equal(-50f, volume.ColorGrading.Saturation.Value, 0.2f);
        Assert.Equal(PlayAnimations.ShowPlayUI, Loops.SummaryAni.CurrentState);

        // 132.5 s: hidden again.
        JumpTo(DestinyDayAnomaliesProvider.HideAgainAt);
        Assert.Equal(PlayAnimations.HidePlayUI, Loops.SummaryAni.CurrentState);

        // The first ending: the mark at once, the start scene after the music and a second and a half.
        RunUntil(() => Result.Status == ResultStatus.Clear, 60);
        Assert.True(PlayerFile.HasMark("DestinyDay-Drizzle"));
        // The result screen must not move on to its second stage while the event owns the ending.
        Assert.NotEqual(SummaryInfoCollector.SummaryStage2State, SummaryInfoCollector.Instance!.Animator!.CurrentState);
        RunUntil(() => !(AudioUpdate.Audio?.IsPlaying ?? false), 40);
        // 1.4 s and then 0.2 s bracket the delay of 1.5 s: nothing is loading before it, and the
        // curtain is there just after.
        Run(1.4);
        Assert.Null(Loading.Current);
        Run(0.2);
        Assert.NotNull(Loading.Current);
        Assert.Equal(DestinyDayAnomaliesProvider.ReturnScene, Loading.target);
        Assert.Equal(LoadingTemplates.BlackLoading, Loading.Args.AniPrefab);
        ReachScene(DestinyDayAnomaliesProvider.ReturnScene);
        AssertNoErrors();
    }

    [Fact]
    public void AnEventThatTurnsDownTheEndUndoesItselfAndTheResultShows()
    {
        // Marked while the play ran (an earlier attempt's ending): the event gives the end back.
        Play(DestinyDaySprinkle);
        HandsOff();
        JumpTo(DestinyDayAnomaliesProvider.DrainAt + 2f);
        // Set only after the start, so the event has already been allowed to run and meets the
        // mark at the end of the play.
        PlayerFile.SetMark("DestinyDay-Sprinkle", true);
        RunUntil(() => Result.Status == ResultStatus.Clear, 60);
        Assert.False(Layer.LayerEnabled);
        Assert.False(Resource(AnomalyResources.PostProcess).ActiveSelf);
        Assert.False(Volume.ColorGrading.Active);
        Assert.False(Volume.ChromaticAberration.Active);
        RunUntil(() => SummaryInfoCollector.Instance!.Animator!.CurrentState == SummaryInfoCollector.SummaryStage2State, 10);
        // Well beyond the second and a half after which the other ending would have begun to load.
        Run(5);
        Assert.Null(Loading.Current);

        // The retry after it does not run the event at all.
        Adapter.LoadRetry();
        Assert.Null(Driver.Provider);
        AssertNoErrors();
    }
}
