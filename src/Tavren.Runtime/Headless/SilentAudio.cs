namespace Tavren.Runtime;

/// <summary>
/// The output when no device is wanted or none opens: nothing is heard, but music positions and voices
/// keep time on the game's clock (<see cref="Time.Clock"/>), so headless runs can step them exactly.
/// </summary>
internal sealed class SilentAudio : IAudioBackend
{
    public bool IsDisposed { get; private set; }

    public bool IsSilent => true;

    public void SetBufferFrames(int frames)
    {
    }

    public IMusicStream OpenMusic(AudioClip clip) => new SilentMusicStream(() => IsDisposed, clip);

    public ISoundDevice OpenSounds() => new SilentSounds();

    public void Update()
    {
    }

    public void Dispose() => IsDisposed = true;
}
