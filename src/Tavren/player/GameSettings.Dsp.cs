using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Player;

public partial class GameSettings
{
    /// <summary>
    /// Applies the stored "DSP" buffer size by opening the audio output anew, without silencing the menu:
    /// every volume-following source that plays is remembered with its position and plays on from there on
    /// the new output. Sources that were stopped or paused stay so; the sound effects load again on their
    /// next use.
    /// </summary>
    public static void ResetDSPSettingsSoft()
    {
        var playing = new List<(MusicPlayer Player, float Position)>();
        foreach (VolumeSettings v in VolumeSettings.Volumes)
        {
            if (v.Source is { IsDestroyed: false, IsPlaying: true } p) playing.Add((p, p.Time));
        }
        SndPlayer.ShutdownNativePlayer();
        // The output opened as it was (a device, or silence), with only its buffer changed.
        AudioSystem.Reinitialise(Settings.BufferFramesFor(Settings.DSP));
        NativeAudio.Initialise();
        Log.Info($"audio: output reopened with a buffer of {AudioSystem.BufferFrames} frames");
        for (int i = 0; i < playing.Count; i++)
        {
            (MusicPlayer p, float position) = playing[i];
            if (!p.IsActiveAndEnabled) continue;
            p.Time = position;
            p.Play();
        }
    }
}
