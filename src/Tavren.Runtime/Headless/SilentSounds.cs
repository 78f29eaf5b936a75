namespace Tavren.Runtime;

/// <summary>Sounds that are not heard: a voice counts as playing for its clip's length on the game's clock.</summary>
internal sealed class SilentSounds : ISoundDevice
{
    private readonly List<(double length, double[] startedAt)> sounds = new();

    public int Load(AudioClip clip, int voices)
    {
        var startedAt = new double[voices];
        Array.Fill(startedAt, double.NegativeInfinity);
        sounds.Add((clip.Length, startedAt));
        return sounds.Count - 1;
    }

    public void Play(int sound, int voice, float volume) => sounds[sound].startedAt[voice] = Time.Clock.Now;

    public bool IsPlaying(int sound, int voice)
    {
        (double length, double[] startedAt) = sounds[sound];
        return Time.Clock.Now - startedAt[voice] < length;
    }

    public void SetVolume(int sound, int voice, float volume)
    {
    }

    public void Dispose() => sounds.Clear();
}
