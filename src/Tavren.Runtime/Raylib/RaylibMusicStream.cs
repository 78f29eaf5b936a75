using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavren.Runtime;

/// <summary>
/// A clip streamed through the mixer. The position is what the mixer reports: it moves in steps of the
/// device's period and is not smoothed here, because the game's clock extrapolates between reports itself.
/// </summary>
internal sealed unsafe class RaylibMusicStream : IMusicStream
{
    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    private readonly RaylibAudio owner;
    // Held so that a clip made from samples stays alive (and its pinned WAV image with it) while the
    // decoder reads from it.
    private readonly AudioClip clip;
    private Music music;
    private State state;
    private float startAt;
    private float volume = 1f;
    private int filterSlot = -1;
    private bool released;

    public RaylibMusicStream(RaylibAudio owner, AudioClip clip)
    {
        this.owner = owner;
        this.clip = clip;
        if (clip.Wave is { } wave)
        {
            fixed (byte* data = wave)
            {
                sbyte* type = (sbyte*)Marshal.StringToHGlobalAnsi(".wav");
                try
                {
                    music = Raylib.LoadMusicStreamFromMemory(type, data, wave.Length);
                }
                finally
                {
                    Marshal.FreeHGlobal((nint)type);
                }
            }
        }
        else
        {
            music = Raylib.LoadMusicStream(clip.FilePath!);
        }
        if (!Raylib.IsMusicValid(music)) throw new InvalidDataException($"cannot stream audio clip {clip.Name}");
    }

    public bool IsClosed => released || owner.IsDisposed;

    public bool IsPlaying
    {
        get
        {
            Poll();
            return state == State.Playing;
        }
    }

    public bool IsPaused => !IsClosed && state == State.Paused;

    public float Position
    {
        get
        {
            Poll();
            if (IsClosed) return 0f;
            return state == State.Stopped ? startAt : Raylib.GetMusicTimePlayed(music);
        }
        set
        {
            Poll();
            if (IsClosed) return;
            if (state == State.Stopped) startAt = value;
            else Raylib.SeekMusicStream(music, value);
        }
    }

    public float Volume
    {
        set
        {
            volume = value;
            if (!IsClosed) Raylib.SetMusicVolume(music, value);
        }
    }

    public float Pitch
    {
        set
        {
            if (!IsClosed) Raylib.SetMusicPitch(music, value);
        }
    }

    public bool Loop
    {
        // The flag lives in the struct that every later call passes in, not inside the mixer.
        set => music.Looping = value;
    }

    public bool LowPass
    {
        set
        {
            if (IsClosed) return;
            if (value && filterSlot < 0) filterSlot = LowPassFilter.Attach(music.Stream);
            else if (!value && filterSlot >= 0)
            {
                LowPassFilter.Detach(music.Stream, filterSlot);
                filterSlot = -1;
            }
        }
    }

    public void Play()
    {
        Poll();
        if (IsClosed) return;
        switch (state)
        {
            case State.Paused:
                Resume();
                return;
            case State.Playing:
                Raylib.StopMusicStream(music);
                startAt = 0f;
                break;
        }
        // Stopped, the decoder is at the start and both buffers are empty, so a seek here is exact.
        if (startAt > 0f) Raylib.SeekMusicStream(music, startAt);
        startAt = 0f;
        Raylib.PlayMusicStream(music);
        state = State.Playing;
        // Fill the buffers now rather than at the end of the frame, so the music starts a frame sooner.
        Raylib.UpdateMusicStream(music);
    }

    public void Pause()
    {
        Poll();
        if (IsClosed || state != State.Playing) return;
        Raylib.PauseMusicStream(music);
        state = State.Paused;
    }

    public void Resume()
    {
        if (IsClosed || state != State.Paused) return;
        Raylib.ResumeMusicStream(music);
        state = State.Playing;
    }

    public void Stop()
    {
        if (IsClosed) return;
        if (state == State.Paused)
        {
            // The mixer only resets a stream it is playing: stopped while paused, the stream would keep its
            // two filled buffers and its frame counts, and the next start would play those stale buffers first
            // and report a position near the end of the clip for a moment. So it is resumed, silent, and
            // stopped from there.
            Raylib.SetMusicVolume(music, 0f);
            Raylib.ResumeMusicStream(music);
            Raylib.StopMusicStream(music);
            Raylib.SetMusicVolume(music, volume);
        }
        else Raylib.StopMusicStream(music);
        state = State.Stopped;
        startAt = 0f;
    }

    /// <summary>Refills whichever buffers the mixer has used up; the mixer stops a stream whose data ran out.</summary>
    internal void Pump()
    {
        if (state == State.Stopped || IsClosed) return;
        Raylib.UpdateMusicStream(music);
        Poll();
    }

    /// <summary>Notices that the music ran out: the mixer stopped it and put its position back to 0.</summary>
    private void Poll()
    {
        if (state == State.Playing && !IsClosed && !Raylib.IsMusicStreamPlaying(music))
        {
            state = State.Stopped;
            startAt = 0f;
        }
    }

    public void Dispose()
    {
        if (released) return;
        released = true;
        if (owner.IsDisposed) return;
        if (filterSlot >= 0)
        {
            LowPassFilter.Detach(music.Stream, filterSlot);
            filterSlot = -1;
        }
        Raylib.UnloadMusicStream(music);
        owner.Forget(this);
        GC.KeepAlive(clip);
    }
}
