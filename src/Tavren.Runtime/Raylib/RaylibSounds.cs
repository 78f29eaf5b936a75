using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavren.Runtime;

/// <summary>
/// Short sounds held whole in memory. Voice 0 is the sound itself and the others are aliases of it:
/// they share its samples but each plays on its own, so one sound can overlap itself.
/// </summary>
internal sealed unsafe class RaylibSounds : ISoundDevice
{
    private readonly List<Sound[]> sounds = new();

    public int Load(AudioClip clip, int voices)
    {
        Sound sound = LoadSound(clip);
        if (!Raylib.IsSoundValid(sound)) throw new InvalidDataException($"cannot load sound {clip.Name}");
        var all = new Sound[voices];
        all[0] = sound;
        for (int i = 1; i < voices; i++) all[i] = Raylib.LoadSoundAlias(sound);
        sounds.Add(all);
        return sounds.Count - 1;
    }

    private static Sound LoadSound(AudioClip clip)
    {
        if (clip.IsSilence) throw new InvalidDataException($"{clip.Name} is silence without samples; it cannot be a sound");
        if (clip.Wave is not { } image) return Raylib.LoadSound(clip.FilePath!);
        Wave wave;
        fixed (byte* data = image)
        {
            sbyte* type = (sbyte*)Marshal.StringToHGlobalAnsi(".wav");
            try
            {
                wave = Raylib.LoadWaveFromMemory(type, data, image.Length);
            }
            finally
            {
                Marshal.FreeHGlobal((nint)type);
            }
        }
        try
        {
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public void Play(int sound, int voice, float volume)
    {
        Sound s = sounds[sound][voice];
        // Set before starting, so the first buffer the mixer takes is already at the right level.
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
    }

    public bool IsPlaying(int sound, int voice) => Raylib.IsSoundPlaying(sounds[sound][voice]);

    public void SetVolume(int sound, int voice, float volume) => Raylib.SetSoundVolume(sounds[sound][voice], volume);

    /// <summary>Aliases first: they point into the samples the sound itself owns.</summary>
    public void Dispose()
    {
        foreach (Sound[] all in sounds)
        {
            for (int i = all.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(all[i]);
            Raylib.UnloadSound(all[0]);
        }
        sounds.Clear();
    }
}
