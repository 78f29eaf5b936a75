/*
 * Plays the shipped rain charts headlessly, moves the song clock to chosen moments and reads what
 * the event has done to the scene objects, the play UI and the stored mark. Marks, modifiers and
 * the debug flag are set before StartShipped, because the event chooses its opening while the play
 * is being set up. Sundown carries most of the tests: dark opening, gradual return of colour, end
 * of play, then a retry that finds the mark set. Those settings are static, so the class joins the
 * shared collection, whose tests xUnit does not run in parallel with each other.
 */
using Tavren.Anomalies;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Tests.Anomalies;

/// <summary>The rain events on the game's own charts: the first chart's rain, the rain world's door (Sundown) and the rain world's songs.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class RainEventsTests : CatalogueEventBed
{
    private const string Welcome = "364be32e-f685-4efb-80b5-64281c93939d";
    private const string Sundown = "606be389-ad01-41e3-a1ba-e7b355d16948";
    /// <summary>
    /// A chart of its own, served by RainWorldAnomaliesProvider and not by Sundown's event, so it
    /// has no dark opening to check.
    /// </summary>
    private const string SundownClear = "1f3c2a10-0000-4000-8000-000000001103";
    private const string Lullaby = "1f3c2a10-0000-4000-8000-000000001201";

    // Every event of this family runs whatever the marks and modifiers; only Sundown's dark opening depends on them.
    [Theory]
    [InlineData(Welcome, false, false, typeof(WelcomeToTavrenAnomaliesProvider), false)]
    [InlineData(Sundown, false, false, typeof(SundownAnomaliesProvider), true)]
    [InlineData(Sundown, true, false, typeof(SundownAnomaliesProvider), false)]
    [InlineData(Sundown, true, true, typeof(SundownAnomaliesProvider), true)]
    [InlineData(SundownClear, true, false, typeof(RainWorldAnomaliesProvider), false)]
    [InlineData(Lullaby, true, false, typeof(RainWorldAnomaliesProvider), false)]
    public void TheEventsRunWhateverTheMarksAndSundownDarkensOnlyUntilTheDoorIsOpen(string chart, bool doorOpen, bool debug, Type provider, bool dark)
    {
        if (doorOpen) PlayerFile.SetMark(SundownAnomaliesProvider.Mark, true);
        // Debug mode outweighs the mark: with the door open, the opening is dark again only in the
        // row where this is true.
        AnomaliesManager.DebugMode = debug;
        Mods.Data[Mods.Mod.Bed] = true;
        StartShipped(chart);
        Assert.IsType(provider, Manager.Provider);
        Assert.NotNull(Manager.Timings);
        // Only Sundown has the dark opening, so the dark column is not read in the rows of the
        // other events.
        if (Manager.Provider is SundownAnomaliesProvider sundown)
        {
            Assert.Equal(dark, sundown.FullAnomalies);
            Assert.Equal(dark, Res(AnomalyResources.BlackMask).ActiveSelf);
            Assert.Equal(dark, Res<PostProcessLayer>(AnomalyResources.Camera).LayerEnabled);
        }
        AssertNoErrors();
    }

    [Fact]
    public void TheFirstChartsRainFallsFrom47SecondsUntilTheEnd()
    {
        StartShipped(Welcome);
        GameObject rain = Res(AnomalyResources.Rain);
        // The two moments lie a hundredth of a second either side of 47 s, which pins the start of
        // the rain and not merely its presence later on.
        StepsAt(46.99f);
        Assert.False(rain.ActiveSelf);
        JumpTo(47.01f);
        Assert.True(rain.ActiveSelf);
        // Called directly, without playing to the end. False leaves the end of the play to the
        // normal result, and the same call hides the rain, so the rain has to be checked before
        // it.
        Assert.False(Provider<WelcomeToTavrenAnomaliesProvider>().HandleEndPlay());
        Assert.False(rain.ActiveSelf);
        AssertNoErrors();
    }

    [Fact]
    public void TheDoorIsDarkUntilTheUIComesBackAndItsColoursReturnBy85Seconds()
    {
        StartShipped(Sundown);
        var sundown = Provider<SundownAnomaliesProvider>();
        MaskImage picture = Res<MaskImage>(AnomalyResources.BlackMask);
        GameObject rain = Res(AnomalyResources.Rain);
        Assert.Empty(Res<RainController>(AnomalyResources.Rain).Sounds); // the song rains itself
        Assert.False(Res(AnomalyResources.Audio).ActiveSelf);
        Assert.Same(Resources.Load<AudioClip>(SundownAnomaliesProvider.Music), Res<MusicPlayer>(AnomalyResources.Audio).Clip);
        Assert.True(Grading.Applies);
        Assert.Equal(-100f, Grading.Saturation.Effective);
        Assert.Equal(Color.Black, picture.Color);
        Assert.NotNull(picture.Sprite);
        Assert.False(rain.ActiveSelf);

        // At 0 the rain shows and the play UI is gone at once, with no fade to watch.
        JumpTo(0.01f);
        Assert.True(rain.ActiveSelf);
        Animator ui = Loops.SummaryAni!;
        Assert.Equal(PlayAnimations.HidePlayUI, ui.CurrentState);
        // A normalized time of 1 is the end of the hiding animation: the state is entered already
        // finished, so no frame shows the UI fading out.
        Assert.Equal(1f, ui.NormalizedTime);
        // A pause and its end keep the UI hidden: the play knows it is.
        Assert.False(GamePlayAdapter.PlayUIVisibility);
        GamePlayLoops.PauseBtn = true;
        Step();
        Assert.True(GamePlayLoops.PauseScreenShown);
        Adapter.ContinuePlay();
        // Leaves the resumed play time to bring its UI back, which it would do if it took the UI
        // for visible. The song stays well short of 58.5 s, where the event itself shows it.
        Run(4);
        Assert.NotEqual(PlayAnimations.ShowPlayUI, ui.CurrentState);
        Assert.Equal(PlayAnimations.HidePlayUI, ui.CurrentState);

        // The picture brightens and the colour returns linearly over 0 … 85 s.
        (float t, float p)[] moments = [(42.5f, 0.5f), (58.5f, 58.5f / 85f), (85f, 1f)];
        // With p = t / 85, the picture's colour is p and the saturation 100p − 100. At 42.5 s that
        // gives 0.5 and −50, at 58.5 s about 0.688 and −31.2, at 85 s 1 and 0.
        foreach ((float t, float p) in moments)
        {
            StepsAt(t);
            Assert.Equal(p, picture.Color.r, 5);
            Assert.Equal(p, picture.Color.b, 5);
            // The picture brightens through its colour alone and stays opaque; a fade of its alpha
            // would let the backdrop through.
            Assert.Equal(1f, picture.Color.a);
            Assert.Equal(100f * p - 100f, Grading.Saturation.Effective, 4);
        }
        Assert.Equal(PlayAnimations.ShowPlayUI, ui.CurrentState); // since 58.5 s
        Assert.All(Manager.Timings!, s => Assert.True(s.Finished));
        Assert.True(sundown.FullAnomalies);
        AssertNoErrors();
    }

    [Fact]
    public void AnOpenDoorOnlyRains()
    {
        PlayerFile.SetMark(SundownAnomaliesProvider.Mark, true);
        StartShipped(Sundown);
        JumpTo(0.01f);
        Assert.True(Res(AnomalyResources.Rain).ActiveSelf);
        Assert.NotEqual(PlayAnimations.HidePlayUI, Loops.SummaryAni!.CurrentState);
        // Past 58.5 s, where the dark opening brings the UI back. With the door open the UI was
        // never hidden, so the showing animation must not run either.
        StepsAt(60f);
        Assert.NotEqual(PlayAnimations.ShowPlayUI, Loops.SummaryAni!.CurrentState);
        Assert.False(Res(AnomalyResources.BlackMask).ActiveSelf);
        Assert.False(Grading.Applies);
        Assert.Equal(0f, Grading.Saturation.Effective);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtTheEndTheDoorOpensAndItsSongPlaysOnFrom85SecondsOverASilentResult(bool doorOpenBefore)
    {
        if (doorOpenBefore) PlayerFile.SetMark(SundownAnomaliesProvider.Mark, true);
        StartShipped(Sundown);
        // One second before the last note, so that the play reaches its end by itself and the
        // event is asked in the normal order.
        JumpTo(LastNote(Sundown) - 1f);
        // The end of the play is offered as the result comes in; the door's song starts there, fading in.
        RunUntil(() => Res(AnomalyResources.Audio).ActiveSelf, 30);
        Assert.Equal(ResultStatus.Clear, Result.Status);
        Assert.True(PlayerFile.HasMark(SundownAnomaliesProvider.Mark));
        MusicPlayer song = Res<MusicPlayer>(AnomalyResources.Audio);
        Assert.True(song.IsPlaying);
        // The door's song takes over at 85 s, the moment the colours are fully back. The tenth of
        // a second allows for the frames between its start and this check.
        Assert.InRange(song.Time, 85f, 85.1f);
        Assert.InRange(song.Volume, 0f, 0.1f);
        // The result's own music does not start.
        RunUntil(() => Adapter.ChartFinished, 30);
        Assert.False(Adapter.BGM!.IsPlaying);
        Run(1.1);
        // The fade that began near zero has reached the player's own music volume after 1.1 s. The
        // result's music is checked again afterwards, in case it starts late.
        Assert.Equal(Settings.BGMVolume, song.Volume, 3);
        Assert.False(Adapter.BGM.IsPlaying);
        // The door is open now: the next time it is only rain.
        Adapter.LoadRetry();
        // The retry sets the event up afresh and finds the mark that the end of this play stored,
        // so the opening is no longer dark.
        Assert.False(Provider<SundownAnomaliesProvider>().FullAnomalies);
        Assert.False(Res(AnomalyResources.BlackMask).ActiveSelf);
        Assert.False(Res(AnomalyResources.Audio).ActiveSelf);
        Assert.False(Grading.Applies);
        AssertNoErrors();
    }

    [Fact]
    public void AFailedDoorStillOpensAndItsRetryKeepsNoDarkness()
    {
        StartShipped(Sundown, autoPlay: false);
        JumpTo(40f);
        Assert.True(Res(AnomalyResources.BlackMask).ActiveSelf);
        // The darkness stands part-way (the picture at about half light) when the play fails.
        Result.HP = -1f;
        // No frame is stepped after the health is set: the failure and the stored mark both follow
        // within the assignment.
        Assert.Equal(ResultStatus.Failed, Result.Status);
        Assert.True(PlayerFile.HasMark(SundownAnomaliesProvider.Mark));
        Adapter.LoadRetry();
        // The failed play left the mask, the layer and the grading on at 40 s. The new attempt
        // does not use them, so they are off only if the old attempt was undone.
        Assert.False(Res(AnomalyResources.BlackMask).ActiveSelf);
        Assert.False(Res<PostProcessLayer>(AnomalyResources.Camera).LayerEnabled);
        Assert.False(Res(AnomalyResources.PostProcess).ActiveSelf);
        AssertNoErrors();
    }

    [Fact]
    public void TheRainWorldsSongsEndUnderLightRainFromItsStart()
    {
        StartShipped(Lullaby);
        var rainWorld = Provider<RainWorldAnomaliesProvider>();
        // Nothing is scheduled during the song; what this event changes is the music of the
        // result.
        Assert.Empty(Manager.Timings!);
        Assert.True(rainWorld.OverrideSummaryBGM(out AudioClip? clip, out float pos));
        Assert.Same(Resources.Load<AudioClip>(RainWorldAnomaliesProvider.ResultMusic), clip);
        Assert.Equal(0f, pos);
        JumpTo(LastNote(Lullaby) - 1f);
        RunUntil(() => Adapter.ChartFinished, 30);
        // The override was asked directly above; here the real end of the play must use that same
        // clip, from the position 0 it gave.
        Assert.Same(clip, Adapter.BGM!.Clip);
        Assert.True(Adapter.BGM.IsPlaying);
        Assert.InRange(Adapter.BGM.Time, 0f, 0.1f);
        Assert.False(rainWorld.HandleEndPlay());
        AssertNoErrors();
    }
}
