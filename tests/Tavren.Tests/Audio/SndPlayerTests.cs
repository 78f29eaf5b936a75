using Tavren.Audio;
using Tavren.Runtime;
using Tavren.Shell;
using static Tavren.Audio.SndPlayer;

namespace Tavren.Tests.Audio;

[Collection(StaticStateCollection.Name)]
public class SndPlayerTests : AudioTestBed
{
    private const string Button = "UI_Buttons_Pack2\\Button_28_Pack2";

    public SndPlayerTests()
    {
        // A tenth of a second of 16-bit mono silence at 8 kHz, as the content builder would leave it.
        string file = Path.Combine(ContentRoot, "Snd", "UI_Buttons_Pack2", "Button_28_Pack2.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        const int rate = 8000, frames = 800;
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
    }

    [Fact]
    public void ASoundInASubFolderLoadsOnceAndPlays()
    {
        PrepareSnd(Button);
        int handle = Assert.Single(LoadedClips).Value;
        SndPlayer.Play(Button);
        SndPlayer.Play(Button, SndPlayerVolumePreset.BGM, 0.5f);
        SndPlayer.Play(handle, SndPlayerVolumePreset.Sound);
        Assert.Equal(handle, Assert.Single(LoadedClips).Value);
        Assert.Empty(DebugInfo.Infos);
    }

    [Fact]
    public void AMissingSoundIsLookedForOnceThenPlaysNothingAndIsNamedOnce()
    {
        var warnings = new List<string>();
        Action<LogEntry> collect = e =>
        {
            if (e.Type != LogType.Info) warnings.Add(e.Message);
        };
        Log.Subscribe(collect);
        try
        {
            SndPlayer.Play("nothing\\here");
            SndPlayer.Play("nothing\\here", SndPlayerVolumePreset.BGM);
            PrepareSnd("nothing\\here");
            // Hit after hit: the sound is known to be missing and not looked for again, even once it appears.
            Directory.CreateDirectory(Path.Combine(ContentRoot, "Snd", "nothing"));
            File.Copy(Path.Combine(ContentRoot, "Snd", "UI_Buttons_Pack2", "Button_28_Pack2.wav"), Path.Combine(ContentRoot, "Snd", "nothing", "here.wav"));
            for (int i = 0; i < 50; i++) SndPlayer.Play("nothing\\here");
        }
        finally
        {
            Log.Unsubscribe(collect);
        }
        Assert.Empty(LoadedClips);
        // One search (the resources name what they miss) and one report.
        Assert.Equal(2, warnings.Count);
        Assert.Single(warnings, w => w.StartsWith("resource not found", StringComparison.Ordinal));
        KeyValuePair<string, string> entry = Assert.Single(DebugInfo.Infos);
        Assert.Equal(FailureKey, entry.Key);
        Assert.Equal("nothing\\here", entry.Value);

        // A restarted player looks again.
        RestartNativePlayer();
        SndPlayer.Play("nothing\\here");
        Assert.Single(LoadedClips);
    }

    [Theory]
    [InlineData(SndPlayerVolumePreset.Sound, -1f, 0.8f)] // the hit-sound setting
    [InlineData(SndPlayerVolumePreset.BGM, -1f, 0.3f)] // the music setting
    [InlineData(SndPlayerVolumePreset.Sound, 0.5f, 0.4f)] // a share of the hit-sound setting …
    [InlineData(SndPlayerVolumePreset.BGM, 0.5f, 0.4f)] // … whatever the preset
    [InlineData(SndPlayerVolumePreset.Sound, 0f, 0f)]
    public void VolumeComesFromThePresetOrScalesTheHitVolume(SndPlayerVolumePreset preset, float volume, float expected)
    {
        Store.SetFloat("HitVolume", 0.8f);
        Store.SetFloat("BGMVolume", 0.3f);
        Assert.Equal(expected, VolumeFor(preset, volume), 6);
    }

    [Fact]
    public void VolumesDefaultToFullHitsAndHalfMusic()
    {
        Assert.Equal(1f, VolumeFor(SndPlayerVolumePreset.Sound, -1f));
        Assert.Equal(0.5f, VolumeFor(SndPlayerVolumePreset.BGM, -1f));
    }

    [Fact]
    public void SoundsLoadAgainAfterTheNativePlayerWasRestarted()
    {
        PrepareSnd(Button);
        int first = LoadedClips[Button];
        RestartNativePlayer();
        Assert.Empty(LoadedClips);
        SndPlayer.Play(Button);
        Assert.NotEqual(first, LoadedClips[Button]);

        // Reopening the whole audio output closes the native player behind our back: its handles are
        // forgotten on the next use instead of failing for ever.
        int second = LoadedClips[Button];
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        SndPlayer.Play(Button);
        Assert.NotEqual(second, LoadedClips[Button]);
        Assert.Empty(DebugInfo.Infos);
    }
}
