/*
 * Works the real settings screen headless and checks what its controls do. Most tests find a
 * control by its store key, change the toggle, slider or drop-down inside it, run frames where the
 * effect needs them, then compare the control, the store and the static settings. Reopen opens a
 * second reader on the store file, which shows what the next start would see. Screen, store and
 * audio are static state, so the class joins a collection whose tests do not run in parallel. Tab
 * and Control look at the screen now open, so controls must be fetched again after OpenSettings.
 */
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;
using K = Tavren.Player.Settings.Keys;

namespace Tavren.Tests.Player;

/// <summary>The generic controls of the settings screen: what they store, their reset buttons and their captions.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SettingControlsTests : SettingsSceneBed
{
    /// <summary>
    /// xUnit builds a new instance for each fact and each data row, and the base constructor has
    /// already loaded the opener scene, so each test body starts on a newly opened screen.
    /// </summary>
    public SettingControlsTests() => OpenSettings();

    /// <summary>One kind of control: how the player changes it, and what the store then holds and holds after a reset.</summary>
    public sealed record Case(string Key, Func<SettingControl> Find, Action<SettingControl> Change, Func<KeyValueStore, object> Read, object Changed, object Default);

    /// <summary>
    /// Find is a delegate because this static array outlives the screens it is used on. The
    /// fallbacks in Read ("absent" and -1) match no expected value, so a missing key fails instead
    /// of passing as a default. Changed and Default are compared as boxed objects, so their type
    /// must be the one Read returns: 2 for GetInt, 0.75f for GetFloat. The frame rate slider
    /// spreads its steps over 0 to 1 in eighths, so 2f / 8f is stored as 2.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new(K.NoHitSnd, () => Control<SettingToggle>(K.NoHitSnd), c => ((SettingToggle)c).Toggle.IsOn = true,
            s => s.GetString(K.NoHitSnd, "absent"), "True", "False"),
        new(K.HighLightMultiNotes, () => Control<SettingToggle>(K.HighLightMultiNotes), c => ((SettingToggle)c).Toggle.IsOn = false,
            s => s.GetString(K.HighLightMultiNotes, "absent"), "False", "True"),
        new(K.FlowSpeed, () => Control<SettingSlider>(K.FlowSpeed), c => ((SettingSlider)c).Slider.Value = 0.75f,
            s => s.GetFloat(K.FlowSpeed, -1f), 0.75f, 0.25f),
        new(K.HitSndPress, () => Control<SettingDropDown>(K.HitSndPress), c => ((SettingDropDown)c).DropDown.Value = 2,
            s => s.GetInt(K.HitSndPress, -1), 2, 0),
        new(K.SongItemBehaviour, () => Control<SettingDropDown>(K.SongItemBehaviour), c => ((SettingDropDown)c).DropDown.Value = 1,
            s => s.GetInt(K.SongItemBehaviour, -1), 1, 0),
        new(K.FPS, () => Control<SplitedSettingSlider>(K.FPS), c => ((SplitedSettingSlider)c).Slider.Value = 2f / 8f,
            s => s.GetInt(K.FPS, -1), 2, 7),
    ];

    [Fact]
    public void EachControlStoresItsKeyForTheNextStartAndResetsToItsDefault()
    {
        foreach (Case c in Cases)
        {
            SettingControl control = c.Find();
            Assert.False(control.ResetShown, $"{c.Key}: a value equal to its default shows no reset button");
            Assert.False(Store.HasKey(c.Key), $"{c.Key}: showing the stored value wrote it");

            c.Change(control);
            Step();
            Assert.True(control.ResetShown, c.Key);
            // The second reader sees only what has reached the file, so this fails if the change
            // is still held in memory after one frame.
            using (KeyValueStore next = Reopen()) Assert.Equal(c.Changed, c.Read(next));

            control.ResetBtn!.OnClick.Invoke();
            Step();
            Assert.False(control.ResetShown, c.Key);
            // A reset has to write the default: if it removed the key instead, Read would return
            // its fallback.
            using (KeyValueStore next = Reopen()) Assert.Equal(c.Default, c.Read(next));
        }

        // A reopened screen shows what was stored, with the reset button where the value is not the default.
        Control<SettingSlider>(K.BackgroundDarkness).Slider.Value = 0.5f;
        // Tab is looked up at each use, so the old screen must be kept before the new one replaces
        // it.
        SettingTab old = Tab;
        OpenSettings();
        Assert.NotSame(old, Tab);
        Assert.Equal(0.5f, Control<SettingSlider>(K.BackgroundDarkness).Slider.Value);
        Assert.True(Control<SettingSlider>(K.BackgroundDarkness).ResetShown);
        // The loop above left this key in the store at its default, so the button depends on the
        // value and not on the key being present.
        Assert.False(Control<SettingSlider>(K.FlowSpeed).ResetShown);
        AssertNoErrors();
    }

    /// <summary>
    /// The middle row also pins the rounding: 3.25 lies halfway and goes up to 3.3, where rounding
    /// half to even would give 3.2. It sets the slider's default too, so it covers the caption of
    /// an unchanged value.
    /// </summary>
    [Theory]
    [InlineData(0f, "1.0")]
    [InlineData(0.25f, "3.3")] // 0.25 × 9 + 1 = 3.25, written with one decimal
    [InlineData(1f, "10.0")]
    public void TheNoteSpeedShowsTheSpeedItPlaysAt(float value, string caption)
    {
        SettingSlider speed = Control<SettingSlider>(K.FlowSpeed);
        speed.Slider.Value = value;
        Assert.Equal(caption, speed.Text!.Value);
    }

    [Fact]
    public void TheNoteSizeDefaultsByDeviceAndSizesItsPreview()
    {
        SettingSlider scale = Control<SettingSlider>(K.Scale);
        Assert.Equal(0.1f, scale.DefaultValue); // a desktop
        // The test bed's 1920 × 1080 screen makes the aspect factor in the formula below exactly
        // 1; another screen size would change the expected 1.2.
        scale.Slider.Value = 0.5f;
        // (0.5 × (1080 / 1920 / 0.5625) + 1) × 0.8 = 1.2
        Assert.Equal(1.2f, scale.BindObj!.LocalScale.X, 4);
        // The store keeps the raw slider position, not the scale worked out from it.
        Assert.Equal(0.5f, Store.GetFloat(K.Scale, 0f));
    }

    [Fact]
    public void TheAudioBufferIsStoredWhileDraggingAndReopenedWhenLetGo()
    {
        SplitedSettingSlider dsp = Control<SplitedSettingSlider>(K.DSP);
        Tab.OnClick(1);
        Step();
        // The buffer is the tab's last row: scrolled into view, where a finger can reach it.
        foreach (ScrollRect scroll in All<ScrollRect>()) scroll.VerticalNormalizedPosition = 0f;
        Step(2);
        Assert.Equal(1, dsp.Index);
        MusicPlayer music = All<VolumeSettings>().Single().Source;
        Assert.True(music.IsPlaying);
        // Lets the music get well past its start, so that a restart from zero after the buffer
        // change would fall outside the range checked at the end.
        Run(0.5);
        float before = music.Time;
        Assert.True(before > 0.3f);

        // Press at step 1, drag to step 3 (the right end) and hold there.
        Backend.TouchDown(0, At(dsp.Slider, 1f / 3f));
        Step();
        Backend.TouchMove(0, At(dsp.Slider, 0.66f));
        Step();
        Backend.TouchMove(0, At(dsp.Slider, 1f));
        // Holding for several frames shows that step 3 is stored and captioned at once, while the
        // output keeps its 256 frames until the finger lifts.
        Step(3);
        Assert.Equal(3, dsp.Index);
        Assert.Equal(3, Store.GetInt(K.DSP, -1));
        Assert.Equal(256, AudioSystem.BufferFrames);
        Assert.Equal("1024", dsp.Text!.Value);

        Backend.TouchUp(0);
        Step(2);
        Assert.Equal(1024, AudioSystem.BufferFrames);
        Assert.False(dsp.Pending);
        Assert.Equal(1f, dsp.Slider.Value);
        // The menu music goes on from where it was, on the new output.
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Time, before, before + 0.5f);
        AssertNoErrors();
    }

    /// <summary>
    /// Delay holds the value in use and DelayProfile(n) the one parked for profile n. Going from 0
    /// to 2 parks 25 under profile 0 and brings in profile 2's default of 300; going back parks 280
    /// under profile 2 and returns 25.
    /// </summary>
    [Fact]
    public void ADelayProfileKeepsTheDelayOfTheProfileLeft()
    {
        Store.SetFloat(K.Delay, 25f);
        SettingDropDown profile = Control<SettingDropDown>(K.DelayPress);
        profile.DropDown.Value = 2;
        Assert.Equal(25f, Store.GetFloat(K.DelayProfile(0), -1f));
        Assert.Equal(300f, Store.GetFloat(K.Delay, -1f));
        Assert.Equal(2, Store.GetInt(K.DelayPress, -1));

        // Differs from the default of 300, so the check below can tell an edited delay from an
        // untouched one.
        Store.SetFloat(K.Delay, 280f);
        profile.DropDown.Value = 0;
        Assert.Equal(280f, Store.GetFloat(K.DelayProfile(2), -1f));
        Assert.Equal(25f, Store.GetFloat(K.Delay, -1f));
    }

    /// <summary>
    /// The limit itself does not count: 81 shows the warning and 80 hides it again. The delay is
    /// written straight to the store, so the warning must follow the stored value within a frame,
    /// without any control being touched.
    /// </summary>
    [Fact]
    public void TheDelayWarningShowsWhileTheDelayIsOver80EitherWay()
    {
        GameObject warning = Tab.DelayWarnings.Single();
        foreach ((float delay, bool shown) in new[] { (0f, false), (81f, true), (80f, false), (-120f, true) })
        {
            Store.SetFloat(K.Delay, delay);
            Step();
            Assert.Equal(shown, warning.ActiveSelf);
        }
    }

    [Fact]
    public void TheSoundTestPlaysTheChosenSetEvenWithHitSoundsOff()
    {
        Control<SettingDropDown>(K.HitSndPress).DropDown.Value = 2;
        Control<SettingToggle>(K.NoHitSnd).Toggle.IsOn = true;
        // The toggle above and this static flag are set separately; the flag must still be true
        // after the sound test has played.
        GameSettings.NoHitSnd = true; // as the last play left it
        Tab.TestHitSndPlay();
        Assert.Equal(2, GameSettings.HitSndSet);
        Assert.Contains("old_hit", Tavren.Audio.SndPlayer.LoadedClips.Keys);
        Assert.Contains("drag_hard", Tavren.Audio.SndPlayer.LoadedClips.Keys);
        Assert.False(Tavren.Shell.DebugInfo.Infos.ContainsKey(Tavren.Audio.SndPlayer.FailureKey));
        Assert.True(GameSettings.NoHitSnd);
    }

    /// <summary>
    /// No frame runs between the change and the checks, so the policy must be set while the
    /// drop-down's value changes.
    /// </summary>
    [Fact]
    public void TheTitlePolicyTakesEffectAtOnce()
    {
        Control<SettingDropDown>(K.SongTitlePolicy).DropDown.Value = 3;
        Assert.Equal(TitlePolicy.AlwaysBoth, SongTitleUtil.Policy);
        Assert.Equal(3, Store.GetInt(K.SongTitlePolicy, -1));
    }

    [Theory]
    // Display rate, "FPS", shown: the warning names the display's rate when the frame rate differs from it.
    [InlineData(60, 0, false)]
    [InlineData(60, 2, true)]
    [InlineData(144, 7, false)] // automatic follows the display
    [InlineData(50, 0, false)] // a 50 Hz display counts as 60
    [InlineData(144, 3, false)]
    [InlineData(144, 8, true)]
    public void TheFrameRateWarningShowsWhenTheRateDiffersFromTheDisplay(int hz, int fps, bool shown)
    {
        Screen.RefreshRate = hz;
        Settings.ApplyFPSSettings(); // as at start-up, on this display
        Tab.OnClick(3);
        SplitedSettingSlider slider = Control<SplitedSettingSlider>(K.FPS);
        // The constructor opened the screen at 60 Hz, before this row's display rate was set, so
        // the warning has to be worked out again.
        slider.RefreshWarning();
        slider.Slider.Value = fps / 8f;
        Step(2); // no pointer is held: the rate applies at once
        // The expected rate comes from FrameRateFor itself, so this proves that the rate was
        // applied, not that its table is right.
        Assert.Equal(Settings.FrameRateFor(fps, hz), Screen.TargetFrameRate);
        Assert.Equal(shown, slider.WarningObject!.ActiveSelf);
        if (shown) Assert.Contains(Settings.AutomaticFrameRate(hz).ToString(System.Globalization.CultureInfo.InvariantCulture), slider.Binding!.Value);
    }

    [Fact]
    public void AnEmptyNameBecomesGuestAndANameIsSavedInThePlayerFile()
    {
        UserNameEdit edit = All<UserNameEdit>().Single();
        UserNameText shown = All<UserNameText>().Single();
        edit.Field.Text = "  Rain Walker ";
        edit.EndEdit();
        Assert.Equal("Rain Walker", PlayerFile.Instance.UserName);
        Assert.Equal("Rain Walker", shown.Text.Value);
        // The quotes are part of the text searched for, so a name saved with its outer spaces
        // would not match.
        using (KeyValueStore next = Reopen()) Assert.Contains("\"Rain Walker\"", next.GetString(K.PlayerFile, ""), StringComparison.Ordinal);

        edit.Field.Text = "";
        edit.EndEdit();
        Assert.Equal("Guest", PlayerFile.Instance.UserName);
        Assert.Equal("Guest", edit.Field.Text);
        using (KeyValueStore next = Reopen()) Assert.Contains("\"Guest\"", next.GetString(K.PlayerFile, ""), StringComparison.Ordinal);
    }

    /// <summary>
    /// The two volumes differ, so a mix-up between music and hit sounds shows. Passing -1 to
    /// VolumeFor gives the preset's cached volume: 0.6 for Sound and 0.2 for BGM.
    /// </summary>
    [Fact]
    public void TheMusicFollowsTheVolumeSliderAndTheSoundPlayerItsCachedVolumes()
    {
        MusicPlayer music = All<VolumeSettings>().Single().Source;
        Assert.Equal(0.5f, music.Volume);
        Control<SettingSlider>(K.BGMVolume).Slider.Value = 0.2f;
        Control<SettingSlider>(K.HitVolume).Slider.Value = 0.6f;
        Step();
        Assert.Equal(0.2f, music.Volume, 4);
        Assert.Equal(0.6f, VolumeSettings.HitVolume, 4);
        Assert.Equal(0.6f, Tavren.Audio.SndPlayer.VolumeFor(Tavren.Audio.SndPlayer.SndPlayerVolumePreset.Sound, -1f), 4);
        Assert.Equal(0.2f, Tavren.Audio.SndPlayer.VolumeFor(Tavren.Audio.SndPlayer.SndPlayerVolumePreset.BGM, -1f), 4);
    }

    [Theory]
    [InlineData("software", 0)]
    [InlineData("hardware", 2)]
    public void AntiAliasingDefaultsByTheLastStartsRendererAndWaitsForTheNextStart(string kind, int expected)
    {
        Store.SetString(K.RendererKind, kind);
        Assert.Equal(expected, Settings.DefaultAntiAliasing);
        Assert.Equal(expected, Settings.AntiAliasing);

        // Both this value and the renderer kind must be set before the screen is reopened, since
        // the constructor opened the first one without them.
        GameSettings.AntiAliasingAtStart = expected;
        OpenSettings();
        SettingDropDown aa = Control<SettingDropDown>(K.AntiAliasing);
        GameObject note = All<Text>().Single(t => t.GameObject.Transform.Parent!.GameObject.Name == "Anti-aliasing Note").GameObject.Transform.Parent!.GameObject;
        Assert.False(note.ActiveSelf);
        aa.DropDown.Value = expected == 0 ? 1 : 0;
        // The store holds a sample count, not the list index: entry 1 is stored as 2 and entry 0
        // as 0. Each row picks the choice that differs from the start value, which brings up the
        // note, and the reset hides it.
        Assert.Equal(expected == 0 ? 2 : 0, Store.GetInt(K.AntiAliasing, -1));
        Assert.True(note.ActiveSelf);
        aa.ResetBtn!.OnClick.Invoke();
        Assert.False(note.ActiveSelf);
    }

    /// <summary>
    /// An empty renderer name gives an empty kind; it is not counted as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "software")]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "hardware")]
    [InlineData("", "")]
    public void TheRendererIsRememberedForTheNextStart(string renderer, string kind)
    {
        Settings.RememberRenderer(renderer);
        Assert.Equal(kind, Settings.RendererKind);
    }
}
