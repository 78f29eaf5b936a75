using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Player;

public partial class GameSettings
{
    /// <summary>
    /// Applies the stored "DSP" buffer size by opening the audio output anew, without silencing the music:
    /// every playing music player (or those given) is remembered with its position and plays on from there.
    /// Players that were stopped or paused stay so. The sound effects load again on their next use.
    /// </summary>
    public static void ResetDSPSettingsSoft(IReadOnlyList<MusicPlayer>? sources = null)
    {
        var playing = new List<(MusicPlayer Player, float Position)>();
        List<MusicPlayer> all = sources != null ? new List<MusicPlayer>(sources) : MusicPlayersInScenes();
        for (int i = 0; i < all.Count; i++)
        {
            MusicPlayer p = all[i];
            if (!p.IsDestroyed && p.IsPlaying) playing.Add((p, p.Time));
        }
        SndPlayer.ShutdownNativePlayer();
        // The output opened as it was (a device, or silence), with only its buffer changed.
        AudioSystem.Initialise(wantDevice: !AudioSystem.IsSilent, Settings.BufferFramesFor(Settings.DSP));
        NativeAudio.Initialise();
        for (int i = 0; i < playing.Count; i++)
        {
            (MusicPlayer p, float position) = playing[i];
            p.Time = position;
            p.Play();
        }
    }

    private static List<MusicPlayer> MusicPlayersInScenes()
    {
        var found = new List<MusicPlayer>();
        Collect(SceneManager.ActiveScene.RootObjects, found);
        Collect(SceneManager.PersistentScene.RootObjects, found);
        return found;

        static void Collect(IReadOnlyList<GameObject> roots, List<MusicPlayer> into)
        {
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(into);
        }
    }
}
