namespace Tavren.Runtime;

/// <summary>
/// Music that is not heard: while playing, its position is the clock's time since the last play, resume,
/// seek or pitch change, times the pitch, from where it was then. Read live, so it is exact to the clock.
/// </summary>
internal sealed class SilentMusicStream(Func<bool> ownerClosed, AudioClip clip) : IMusicStream
{
    private enum State
    {
        Stopped,
        Playing,
        Paused,
    }

    private readonly float length = clip.Length;
    private State state;
    private bool loop;
    private bool released;
    private float pitch = 1f;
    // While playing: the position at clock time `since`. Stopped or paused: the position itself.
    private double from;
    private double since;

    public bool IsClosed => released || ownerClosed();

    public bool IsPlaying
    {
        get
        {
            Advance();
            return state == State.Playing;
        }
    }

    public bool IsPaused => !IsClosed && state == State.Paused;

    public float Position
    {
        get
        {
            Advance();
            return (float)from;
        }
        set
        {
            if (IsClosed) return;
            from = value;
            since = Now;
        }
    }

    public float Volume
    {
        set { }
    }

    public float Pitch
    {
        set
        {
            Advance();
            pitch = value;
        }
    }

    public bool Loop
    {
        set
        {
            Advance();
            loop = value;
        }
    }

    public bool LowPass
    {
        set { }
    }

    public void Play()
    {
        if (IsClosed) return;
        if (state == State.Playing) from = 0;
        state = State.Playing;
        since = Now;
        Advance(); // a play at or past the end ends at once
    }

    public void Pause()
    {
        Advance();
        if (state == State.Playing) state = State.Paused;
    }

    public void Resume()
    {
        if (IsClosed || state != State.Paused) return;
        state = State.Playing;
        since = Now;
    }

    public void Stop()
    {
        state = State.Stopped;
        from = 0;
    }

    public void Dispose()
    {
        Stop();
        released = true;
    }

    private static double Now => Time.Clock.Now;

    /// <summary>Brings the position up to the clock, ending or wrapping at the clip's end.</summary>
    private void Advance()
    {
        if (state != State.Playing) return;
        double now = Now;
        double position = from + (now - since) * pitch;
        since = now;
        if (position < length)
        {
            from = position;
        }
        else if (loop && length > 0)
        {
            from = position % length;
        }
        else
        {
            Stop();
        }
    }
}
