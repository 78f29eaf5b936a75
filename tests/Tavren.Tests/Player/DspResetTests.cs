/*
 * Changes the DSP setting while one music player plays and another is paused, applies it with a
 * soft reset, and checks that the new buffer size takes hold while position, volume and play state
 * carry over.
 */
using Tavren.Audio;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Tests.Audio;

namespace Tavren.Tests.Player;

[Collection(StaticStateCollection.Name)]
public sealed class DspResetTests : AudioTestBed
{
    [Fact]
    public void TheBufferChangesAndPlayingMusicGoesOnFromWhereItWas()
    {
        MusicPlayer playing = new GameObject("menu").AddComponent<MusicPlayer>();
        playing.Clip = Silence(30, "menu");
        playing.Volume = 0.4f;
        playing.Play();
        MusicPlayer paused = new GameObject("play").AddComponent<MusicPlayer>();
        paused.Clip = Silence(30, "play");
        paused.Play();
        // The sources the reset keeps playing are the volume-following ones.
        foreach (MusicPlayer p in new[] { playing, paused })
        {
            VolumeSettings follow = p.GameObject.AddComponent<VolumeSettings>();
            follow.Source = p;
            follow.DefaultVolume = p.Volume;
            follow.SettingName = "DspResetTests." + p.GameObject.Name;
        }
        Run(3);
        paused.Pause();
        float at = playing.Time;
        // Puts an entry in the cache first; otherwise the check for an empty cache would pass even
        // if the reset cleared nothing.
        SndPlayer.LoadedClips["click"] = 1;

        Settings.DSP = 3;
        GameSettings.ResetDSPSettingsSoft();

        Assert.Equal(1024, AudioSystem.BufferFrames); // 128 × 2³
        Assert.True(playing.IsPlaying);
        // Both times are rounded to two decimals before they are compared, so a tiny shift from
        // the restart is accepted.
        Assert.Equal(at, playing.Time, 2);
        Assert.Equal(0.4f, playing.Volume);
        Assert.False(paused.IsPlaying); // what was not playing is left so
        Assert.Empty(SndPlayer.LoadedClips); // sounds load again on the new output
        Assert.True(NativeAudio.IsInitialised);
    }
}
