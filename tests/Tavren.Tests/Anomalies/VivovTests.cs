/*
 * Tests when Vivov's event may run and then plays it on the real scenes, once with the whole run
 * of sixteen notes hit and once with one missed. Both plays need an A recorded on VivovSprinkle
 * before Play, because the provider's condition depends on it. HandsOff has the notes hit without
 * a player and HandsBack leaves them to nobody. PlaySnd and PlaySndCount show which notes have
 * barked, and only a full count starts the wind-down that ends in the mark and the next chart.
 */
using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren.Tests.Anomalies;

/// <summary>Vivov's dog: when it comes, its sixteen barks and the wind-down on the real play, and where it leads.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VivovTests : ChainBed
{
    public static TheoryData<SummaryLevel?, bool, Mods.Mod?, bool> Conditions => new()
    {
        // best grade on Vivov's Sprinkle, mark "DogbiteSP" already set, a modifier switched on, runs
        { SummaryLevel.A, false, null, true },
        { SummaryLevel.S, false, null, true },
        { SummaryLevel.B, false, null, false },
        { null, false, null, false },
        { SummaryLevel.A, true, null, false },
        { SummaryLevel.A, false, Mods.Mod.AutoPlay, false },
        { SummaryLevel.A, false, Mods.Mod.Bed, false },
        { SummaryLevel.A, false, Mods.Mod.NoDead, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void TheDogComesToAPlayerWhoPlaysByHandAfterAnA(SummaryLevel? sprinkle, bool marked, Mods.Mod? mod, bool runs)
    {
        // Grade, mark and modifier are set up before CanEnable is asked; a null grade leaves the
        // chart without a record, which counts as too low.
        if (sprinkle is { } grade) Record(VivovSprinkle, grade);
        if (marked) PlayerFile.SetMark(VivovAnomaliesProvider.Mark, true);
        if (mod is { } m) Mods.Data[m] = true;
        Playing(VivovCloudburst);
        Assert.Equal(runs, new VivovAnomaliesProvider().CanEnable());
    }

    /// <summary>
    /// A note's From includes the loader's delay, so it is taken off to get the chart time that
    /// JumpTo expects.
    /// </summary>
    private static float ChartTimeOf(int noteIndex) => HitObject.All[noteIndex].From - BeatmapLoader.Delay;

    [Fact]
    public void SixteenGoodHitsBarkThenTheMusicWindsDownAndTheDogLeadsToTailWind()
    {
        Record(VivovSprinkle, SummaryLevel.A);
        Play(VivovCloudburst);
        VivovAnomaliesProvider dog = ProviderOf<VivovAnomaliesProvider>();
        PostProcessVolume volume = Volume;
        Assert.True(Layer.LayerEnabled);
        Assert.True(volume.LensDistortion.Applies);
        Assert.True(volume.ColorGrading.Applies);
        Assert.Equal(0f, volume.LensDistortion.Intensity.Effective);
        // The AutoPlay modifier could not be used here: the conditions above show that the dog
        // does not come with it.
        HandsOff();

        // Each note of the run barks once it is hit; nothing else happens meanwhile.
        JumpTo(ChartTimeOf(VivovAnomaliesProvider.FirstNote) - 0.5f, lead: 0.5f);
        Assert.Equal(0, dog.PlaySndCount);
        RunUntil(() => HitObject.All[VivovAnomaliesProvider.FirstNote + 7].Status == HitStatus.Completed, 10);
        // The event needs a frame after the eighth hit to count it.
        Step();
        Assert.Equal(8, dog.PlaySndCount);
        Assert.Equal([true, true, true, true, true, true, true, true, false, false, false, false, false, false, false, false], dog.PlaySnd);
        Assert.Equal(1f, AudioUpdate.PlaySpeed);

        // The sixteenth: from the next frame the music slows to a stop over two seconds of real time.
        RunUntil(() => dog.PlaySndCount == VivovAnomaliesProvider.NoteCount, 10);
        Assert.Equal(1f, AudioUpdate.PlaySpeed);
        Step();
        Assert.Equal(1f, AudioUpdate.PlaySpeed); // its first frame has p = 0
        // Each frame moves p by 1/128, which is about 0.008 of speed, 0.5 of distortion and 0.8 of
        // saturation. The tolerances below therefore allow two to three frames around 1 − 0.5, 64
        // × 0.5 and −100 × 0.5.
        Step(64);
        // A second in: p = 0.5 (give or take the frame the wind-down began on).
        Assert.Equal(0.5f, AudioUpdate.PlaySpeed, 0.02f);
        Assert.Equal(AudioUpdate.PlaySpeed, AudioUpdate.Audio!.Pitch);
        Assert.Equal(32f, volume.LensDistortion.Intensity.Value, 1.5f);
        Assert.Equal(-50f, volume.ColorGrading.Saturation.Value, 2f);
        Assert.Equal(0, AudioUpdate.FixedCount);
        float clock = AudioUpdate.Time;
        Step();
        // At about half speed a frame of 1/64 s may move the music clock by little more than half
        // a frame.
        Assert.InRange(AudioUpdate.Time - clock, 0f, 0.6f / 64f);
        Assert.False(PlayerFile.HasMark(VivovAnomaliesProvider.Mark));

        // About one second of the wind-down is left; the mark is set only once the music has
        // stopped.
        RunUntil(() => PlayerFile.HasMark(VivovAnomaliesProvider.Mark), 1.2);
        Assert.Equal(0f, AudioUpdate.PlaySpeed);
        Assert.False(AudioUpdate.Audio.IsPlaying);
        Assert.Equal(64f, volume.LensDistortion.Intensity.Value);
        Assert.Equal(-100f, volume.ColorGrading.Saturation.Value);
        Assert.Equal(0, dog.PlaySndCount);
        Assert.Equal(PlayScene.SceneName, Loading.target);
        Assert.Equal(VivovAnomaliesProvider.NextLoading, Loading.Args.AniPrefab);
        Assert.Equal(MainScene.SceneName, Loading.PreviousScene);
        Assert.Equal(TailWindSpecial, BeatmapLoader.PlayingUID);
        // Stopped, it stays stopped: the run does not start again.
        Step(10);
        Assert.Equal(0, dog.PlaySndCount);
        Assert.Equal(0f, AudioUpdate.PlaySpeed);

        ReachPlay(TailWindSpecial);
        // The stopped speed must not carry over into the next play.
        Assert.Equal(1f, AudioUpdate.PlaySpeed);
        Assert.Null(Driver.Provider);
        AssertNoErrors();
    }

    [Fact]
    public void OneNoteOfTheRunMissedAndTheDogStaysAway()
    {
        Record(VivovSprinkle, SummaryLevel.A);
        Play(VivovCloudburst);
        VivovAnomaliesProvider dog = ProviderOf<VivovAnomaliesProvider>();
        HandsOff();
        int missedNote = VivovAnomaliesProvider.FirstNote + 5;
        // Lands just before the sixth note, so that HandsBack takes effect in time for that note
        // to be missed.
        JumpTo(ChartTimeOf(missedNote) - 0.05f, lead: 1f);
        HandsBack();
        RunUntil(() => HitObject.All[missedNote].Status == HitStatus.Missed, 2);
        // Taken up again straight after the miss, so that the ten notes left in the run are still
        // hit.
        HandsOff();
        RunUntil(() => HitObject.All[VivovAnomaliesProvider.FirstNote + 15].Status == HitStatus.Completed, 10);
        // A second is long enough to tell: in a full run the speed would be down to about half by
        // now.
        Step(64);
        Assert.Equal(15, dog.PlaySndCount);
        Assert.False(dog.PlaySnd[5]);
        Assert.Equal(1f, AudioUpdate.PlaySpeed);

        // The play ends as any other, undone.
        RunUntil(() => Result.Status == ResultStatus.Clear, 120);
        Assert.False(Layer.LayerEnabled);
        Assert.False(Volume.LensDistortion.Active);
        Assert.Equal(0, dog.PlaySndCount);
        Assert.False(PlayerFile.HasMark(VivovAnomaliesProvider.Mark));
        // Reaching the second stage shows that the event does not hold back the usual result.
        RunUntil(() => SummaryInfoCollector.Instance!.Animator!.CurrentState == SummaryInfoCollector.SummaryStage2State, 10);
        AssertNoErrors();
    }
}
