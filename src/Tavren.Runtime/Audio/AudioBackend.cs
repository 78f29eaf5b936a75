namespace Tavren.Runtime;

/// <summary>An audio output: the sound card through the mixer, or a silent stand-in that only keeps time.</summary>
internal interface IAudioBackend : IDisposable
{
    bool IsSilent { get; }

    /// <summary>Frames per buffer of music streams opened from now on.</summary>
    void SetBufferFrames(int frames);

    IMusicStream OpenMusic(AudioClip clip);

    ISoundDevice OpenSounds();

    /// <summary>Once per frame: refills the buffers of playing music.</summary>
    void Update();
}

/// <summary>
/// One clip being played as music. Stopped, it remembers where the next play starts; playing or paused,
/// its position is the output's own report.
/// </summary>
internal interface IMusicStream : IDisposable
{
    /// <summary>True once released, or once its output was shut down; a closed stream does nothing.</summary>
    bool IsClosed { get; }

    bool IsPlaying { get; }

    bool IsPaused { get; }

    float Position { get; set; }

    float Volume { set; }

    float Pitch { set; }

    bool Loop { set; }

    bool LowPass { set; }

    /// <summary>Resumes when paused; restarts from the beginning when already playing.</summary>
    void Play();

    void Pause();

    void Resume();

    void Stop();
}

/// <summary>Short sounds with a fixed set of voices each; which voice to use is decided by the caller.</summary>
internal interface ISoundDevice : IDisposable
{
    /// <summary>Loads the clip with this many voices, returning the sound's index.</summary>
    int Load(AudioClip clip, int voices);

    /// <summary>Starts the voice from the beginning at the given volume, cutting what it played before.</summary>
    void Play(int sound, int voice, float volume);

    bool IsPlaying(int sound, int voice);

    void SetVolume(int sound, int voice, float volume);
}
