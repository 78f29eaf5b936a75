using Raylib_cs;

namespace Tavren.Runtime;

/// <summary>The sound card, through raylib's mixer (miniaudio underneath).</summary>
internal sealed class RaylibAudio : IAudioBackend
{
    private readonly List<RaylibMusicStream> streams = new();
    private RaylibSounds? sounds;

    private RaylibAudio()
    {
    }

    public bool IsDisposed { get; private set; }

    public bool IsSilent => false;

    /// <summary>Opens the default output device, or returns null when there is none (no server, no card).</summary>
    public static RaylibAudio? TryOpen(int bufferFrames)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        var audio = new RaylibAudio();
        audio.SetBufferFrames(bufferFrames);
        return audio;
    }

    // The mixer makes each stream buffer at least one device period long whatever is asked here, so on a
    // device with long periods small settings all behave alike.
    public void SetBufferFrames(int frames) => Raylib.SetAudioStreamBufferSizeDefault(frames);

    public IMusicStream OpenMusic(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        // Nothing to hear: the stream only keeps time, as without a device.
        if (clip.IsSilence) return new SilentMusicStream(() => IsDisposed, clip);
        var stream = new RaylibMusicStream(this, clip);
        streams.Add(stream);
        return stream;
    }

    public ISoundDevice OpenSounds()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        sounds?.Dispose();
        return sounds = new RaylibSounds();
    }

    public void Update()
    {
        for (int i = 0; i < streams.Count; i++) streams[i].Pump();
    }

    internal void Forget(RaylibMusicStream stream) => streams.Remove(stream);

    /// <summary>Everything that plays through the device is released before the device closes.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        for (int i = streams.Count - 1; i >= 0; i--) streams[i].Dispose();
        streams.Clear();
        sounds?.Dispose();
        sounds = null;
        Raylib.CloseAudioDevice();
        IsDisposed = true;
    }
}
