namespace Tavren.Runtime;

/// <summary>
/// The low-latency player for short sounds (hit sounds, buttons). A clip is loaded once to a handle; each
/// play takes a voice of that sound by itself — one that is free, else the one that started longest ago —
/// so a sound can overlap itself up to <see cref="VoicesPerSound"/> times. A voice id names one play: once
/// its voice is taken by a later play, the id reports not playing and ignores volume changes.
/// </summary>
public static class NativeAudio
{
    /// <summary>Enough for a dense run of hits on one sound while the earlier ones still ring.</summary>
    public const int VoicesPerSound = 16;

    private sealed class LoadedSound(int deviceIndex)
    {
        public readonly int DeviceIndex = deviceIndex;
        public readonly int[] VoiceIds = new int[VoicesPerSound];
        public readonly long[] StartOrder = new long[VoicesPerSound];
    }

    private static ISoundDevice? device;
    private static readonly Dictionary<int, LoadedSound> sounds = new();
    private static readonly Dictionary<int, (LoadedSound sound, int slot)> voices = new();
    // Never reset, so a handle or voice id from before a shutdown can never name something loaded after it.
    private static int lastHandle;
    private static int lastVoice;
    private static long playCount;

    public static bool IsInitialised => device != null;

    /// <summary>Opens the player on the current audio output; does nothing when it is open already.</summary>
    public static void Initialise()
    {
        device ??= AudioSystem.Backend.OpenSounds();
    }

    /// <summary>Loads a clip and returns its handle.</summary>
    public static int Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ISoundDevice d = device ?? throw new InvalidOperationException("the native audio player is not initialised");
        var sound = new LoadedSound(d.Load(clip, VoicesPerSound));
        int handle = ++lastHandle;
        sounds.Add(handle, sound);
        return handle;
    }

    /// <summary>Plays a loaded sound once on a free voice and returns the voice id.</summary>
    public static int Play(int handle, float volume = 1f)
    {
        ISoundDevice d = device ?? throw new InvalidOperationException("the native audio player is not initialised");
        if (!sounds.TryGetValue(handle, out LoadedSound? sound)) throw new ArgumentException($"sound handle {handle} is not loaded", nameof(handle));

        int slot = -1;
        for (int i = 0; i < VoicesPerSound; i++)
        {
            if (!d.IsPlaying(sound.DeviceIndex, i))
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < VoicesPerSound; i++)
            {
                if (sound.StartOrder[i] < sound.StartOrder[slot]) slot = i;
            }
        }

        if (sound.VoiceIds[slot] != 0) voices.Remove(sound.VoiceIds[slot]);
        int voice = lastVoice = lastVoice == int.MaxValue ? 1 : lastVoice + 1;
        sound.VoiceIds[slot] = voice;
        sound.StartOrder[slot] = ++playCount;
        voices[voice] = (sound, slot);
        d.Play(sound.DeviceIndex, slot, Checked(volume));
        return voice;
    }

    /// <summary>Changes the volume (0 … 1) of a play that is still sounding.</summary>
    public static void SetVolume(int voice, float volume)
    {
        if (device == null || !voices.TryGetValue(voice, out var v)) return;
        device.SetVolume(v.sound.DeviceIndex, v.slot, Checked(volume));
    }

    public static bool IsVoicePlaying(int voice) =>
        device != null && voices.TryGetValue(voice, out var v) && device.IsPlaying(v.sound.DeviceIndex, v.slot);

    /// <summary>A volume that is not a number would poison the whole mix, not just this sound.</summary>
    private static float Checked(float volume) =>
        float.IsNaN(volume) ? throw new ArgumentOutOfRangeException(nameof(volume), "volume is not a number") : Math.Clamp(volume, 0f, 1f);

    /// <summary>Stops and frees every sound; their handles and voice ids are no longer valid.</summary>
    public static void Shutdown()
    {
        device?.Dispose();
        device = null;
        sounds.Clear();
        voices.Clear();
    }
}
