namespace Tavren.Runtime;

/// <summary>
/// Plays one clip as streamed music, like an audio source on an object. Its position is the output's own
/// coarse report (it moves in steps of a device buffer); whoever needs a smooth clock extrapolates between
/// reports. When the music runs out (not looping) it stops by itself and its position returns to 0.
/// Disabling the component stops the music; destroying it releases the stream.
/// </summary>
public sealed class MusicPlayer : Component
{
    private AudioClip? clip;
    private IMusicStream? stream;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool lowPass;

    /// <summary>Changing the clip stops the music; the new clip starts at 0.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Release();
            clip = value;
        }
    }

    public bool IsPlaying => Live?.IsPlaying ?? false;

    /// <summary>True while paused (not while stopped).</summary>
    public bool IsPaused => Live?.IsPaused ?? false;

    /// <summary>
    /// Position in seconds. Set while playing or paused, it seeks; set while stopped, it is where the next
    /// <see cref="Play"/> starts. Values are clamped to the clip's length.
    /// </summary>
    public float Time
    {
        get => Live?.Position ?? 0f;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "position is not a number");
            if (clip == null) return;
            Open(clip).Position = Math.Clamp(value, 0f, clip.Length);
        }
    }

    public float Length => clip?.Length ?? 0f;

    /// <summary>0 (silent) … 1 (as recorded).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "volume is not a number");
            volume = Math.Clamp(value, 0f, 1f);
            IMusicStream? s = Live;
            if (s != null) s.Volume = volume;
        }
    }

    /// <summary>Playback rate: 2 plays twice as fast and an octave higher; the position moves with it.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "pitch must be positive");
            pitch = value;
            IMusicStream? s = Live;
            if (s != null) s.Pitch = pitch;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            IMusicStream? s = Live;
            if (s != null) s.Loop = loop;
        }
    }

    /// <summary>A gentle low-pass (about 800 Hz) on this player's output, for a muffled, far-away sound.</summary>
    public bool LowPass
    {
        get => lowPass;
        set
        {
            lowPass = value;
            IMusicStream? s = Live;
            if (s != null) s.LowPass = lowPass;
        }
    }

    /// <summary>
    /// Starts the clip: from the position set while stopped (0 by default); a paused player resumes where it
    /// paused; a playing one starts again from the beginning.
    /// </summary>
    public void Play()
    {
        if (clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"audio: {Name} cannot play while its object or player is disabled");
            return;
        }
        Open(clip).Play();
    }

    public void Pause() => Live?.Pause();

    /// <summary>Continues a paused player; does nothing otherwise.</summary>
    public void UnPause() => Live?.Resume();

    /// <summary>Stops the music and puts the position back to 0.</summary>
    public void Stop() => Live?.Stop();

    protected internal override void OnDisable() => Live?.Stop();

    protected internal override void OnDestroy() => Release();

    /// <summary>The open stream, or null; a stream whose output was shut down is dropped here.</summary>
    private IMusicStream? Live
    {
        get
        {
            if (stream is { IsClosed: true }) stream = null;
            return stream;
        }
    }

    private IMusicStream Open(AudioClip forClip)
    {
        IMusicStream? s = Live;
        if (s != null) return s;
        s = AudioSystem.Backend.OpenMusic(forClip);
        s.Volume = volume;
        s.Pitch = pitch;
        s.Loop = loop;
        s.LowPass = lowPass;
        stream = s;
        return s;
    }

    private void Release()
    {
        stream?.Dispose();
        stream = null;
    }
}
