using Tavren.Runtime;

namespace Tavren.Audio;

/// <summary>
/// Short sound effects (hits, buttons) through the low-latency native player. A sound is the resource
/// "Snd/" + its name (names may hold a sub-folder, written with either slash); it is loaded once and its
/// handle kept, so a hit only looks up the handle and starts a voice. A sound that cannot be loaded or
/// played is never an error for the game: it stays silent and is reported under "无法播放".
/// </summary>
public static class SndPlayer
{
    public enum SndPlayerVolumePreset
    {
        /// <summary>The hit-sound volume, "HitVolume".</summary>
        Sound = 0,

        /// <summary>The music volume, "BGMVolume".</summary>
        BGM = 1,
    }

    /// <summary>Diagnostics key under which a sound that would not play is named.</summary>
    public const string FailureKey = "无法播放";

    /// <summary>Sound name → handle in the native player.</summary>
    public static readonly Dictionary<string, int> LoadedClips = new();

    // Names already written to the log, so a missing hit sound does not log once per hit.
    private static readonly HashSet<string> logged = new();

    // Sounds found missing: looked for once, then silent without another search (a hit sound plays often).
    private static readonly HashSet<string> missing = new();

    // What Load answers for a sound known to be missing; the native player's handles start at 1.
    private const int NoSound = 0;

    static SndPlayer()
    {
        Engine.Resetting += Forget;
    }

    private static float? hitVolume, bgmVolume;

    /// <summary>
    /// The sound-effect volume every sound is played at: "HitVolume" (default 1), read when first needed; the
    /// settings screen's volume sources write it as the player moves the slider.
    /// </summary>
    public static float HitVolume
    {
        get => hitVolume ??= KeyValueStore.Default.GetFloat("HitVolume", 1f);
        set => hitVolume = value;
    }

    /// <summary>The music volume of sounds played at the music preset: "BGMVolume" (default 0.5), read when first needed.</summary>
    public static float BGMVolume
    {
        get => bgmVolume ??= KeyValueStore.Default.GetFloat("BGMVolume", 0.5f);
        set => bgmVolume = value;
    }

    /// <summary>Loads the sound unless it is loaded already. Failures are reported, not thrown.</summary>
    public static void PrepareSnd(string name)
    {
        try
        {
            Load(name);
        }
        catch (Exception e)
        {
            Report(name, e);
        }
    }

    /// <summary>Plays a sound once. A <paramref name="volume"/> below 0 means the preset's volume.</summary>
    public static void Play(string name, SndPlayerVolumePreset preset, float volume = -1f)
    {
        int handle;
        try
        {
            handle = Load(name);
        }
        catch (Exception e)
        {
            Report(name, e);
            return;
        }
        if (handle == NoSound) return;
        Play(handle, preset, volume);
    }

    /// <summary>Plays a sound once at the hit-sound preset.</summary>
    public static void Play(string name, float volume = -1f) => Play(name, SndPlayerVolumePreset.Sound, volume);

    /// <summary>Plays a loaded sound once on a free voice.</summary>
    public static void Play(int handle, SndPlayerVolumePreset preset, float volume = -1f)
    {
        try
        {
            EnsureNativePlayer();
            NativeAudio.Play(handle, VolumeFor(preset, volume));
        }
        catch (Exception e)
        {
            Report(NameOf(handle), e);
        }
    }

    /// <summary>
    /// An explicit volume is a share of the hit-sound volume whatever the preset; otherwise the preset
    /// decides which setting applies.
    /// </summary>
    internal static float VolumeFor(SndPlayerVolumePreset preset, float volume)
    {
        if (volume >= 0f) return HitVolume * volume;
        return preset == SndPlayerVolumePreset.BGM ? BGMVolume : HitVolume;
    }

    /// <summary>Forgets every handle and shuts the native player down (before a full-screen video, at quit).</summary>
    public static void ShutdownNativePlayer()
    {
        LoadedClips.Clear();
        missing.Clear();
        NativeAudio.Shutdown();
    }

    /// <summary>Shuts the native player down and opens it again; sounds load anew on their next use.</summary>
    public static void RestartNativePlayer()
    {
        ShutdownNativePlayer();
        NativeAudio.Initialise();
    }

    private static int Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureNativePlayer();
        if (LoadedClips.TryGetValue(name, out int handle)) return handle;
        if (missing.Contains(name)) return NoSound;
        AudioClip? clip = Resources.Load<AudioClip>("Snd/" + name);
        if (clip == null)
        {
            missing.Add(name);
            throw new FileNotFoundException($"no sound resource Snd/{name}");
        }
        handle = NativeAudio.Load(clip);
        LoadedClips[name] = handle;
        return handle;
    }

    /// <summary>
    /// Opens the native player when it is closed. Handles of a closed player name nothing any more (whoever
    /// closed it, the audio output being reopened included), so they are forgotten first.
    /// </summary>
    private static void EnsureNativePlayer()
    {
        if (NativeAudio.IsInitialised) return;
        LoadedClips.Clear();
        NativeAudio.Initialise();
    }

    private static string NameOf(int handle)
    {
        foreach (KeyValuePair<string, int> entry in LoadedClips)
        {
            if (entry.Value == handle) return entry.Key;
        }
        return "#" + handle;
    }

    private static void Report(string? name, Exception e)
    {
        name ??= "(null)";
        Diagnostics.Output(FailureKey, name);
        if (logged.Add(name)) Log.Warning($"sound {name} cannot be played: {e.Message}");
    }

    /// <summary>A new run of the engine starts with nothing loaded.</summary>
    private static void Forget()
    {
        hitVolume = bgmVolume = null;
        LoadedClips.Clear();
        logged.Clear();
        missing.Clear();
    }
}
