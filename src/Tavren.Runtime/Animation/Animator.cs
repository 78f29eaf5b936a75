namespace Tavren.Runtime;

/// <summary>
/// One named animation: tracks of tweened values and events at fixed times that call named operations.
/// Built in code (what an animation resource would hold).
/// </summary>
public sealed class AnimationState
{
    private readonly List<ValueTrack> tracks = new();
    private readonly List<(float time, string operation)> events = new();

    public AnimationState(string name, float length, bool loop = false)
    {
        if (length < 0 || float.IsNaN(length)) throw new ArgumentOutOfRangeException(nameof(length));
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds at a playback speed of 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    internal IReadOnlyList<ValueTrack> Tracks => tracks;

    internal IReadOnlyList<(float time, string operation)> Events => events;

    /// <summary>
    /// A value driven by keyframes (time in seconds, value), eased between them; before the first key the
    /// first value holds, after the last the last.
    /// </summary>
    public AnimationState Track(Action<float> apply, params (float time, float value)[] keys) =>
        Track(apply, Ease.Linear, keys);

    public AnimationState Track(Action<float> apply, Func<float, float> ease, params (float time, float value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.time).ToArray();
        tracks.Add(new ValueTrack(apply, ease, sorted));
        return this;
    }

    /// <summary>Calls the named operation when playback passes <paramref name="time"/> seconds.</summary>
    public AnimationState Event(float time, string operation)
    {
        events.Add((Math.Clamp(time, 0f, Length), operation));
        events.Sort(static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    internal sealed class ValueTrack(Action<float> apply, Func<float, float> ease, (float time, float value)[] keys)
    {
        public void Apply(float t)
        {
            if (t <= keys[0].time)
            {
                apply(keys[0].value);
                return;
            }
            for (int i = 1; i < keys.Length; i++)
            {
                if (t > keys[i].time) continue;
                (float t0, float v0) = keys[i - 1];
                (float t1, float v1) = keys[i];
                float p = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                apply(v0 + (v1 - v0) * ease(p));
                return;
            }
            apply(keys[^1].value);
        }
    }
}

/// <summary>A few easing shapes for UI animations.</summary>
public static class Ease
{
    public static readonly Func<float, float> Linear = static p => p;
    public static readonly Func<float, float> OutCubic = static p => 1f - (1f - p) * (1f - p) * (1f - p);
    public static readonly Func<float, float> InCubic = static p => p * p * p;
    public static readonly Func<float, float> InOutCubic = static p => p < 0.5f ? 4f * p * p * p : 1f - MathF.Pow(-2f * p + 2f, 3f) / 2f;
    public static readonly Func<float, float> OutBack = static p =>
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float q = p - 1f;
        return 1f + c3 * q * q * q + c1 * q * q;
    };
}

/// <summary>
/// Plays named states. Playback speed is the float parameter "speed" (1 unless set) times <see cref="Speed"/>;
/// events between the previous and the current time fire in order, each once per pass; a state that does
/// not loop stops at its end and reports it once through <see cref="StateEnded"/>.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationState> states = new();
    private readonly Dictionary<string, Action> operations = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, bool> bools = new();
    private AnimationState? current;
    private float time;
    private bool ended;

    /// <summary>Run on the real-time clock, so the animation plays on while the game's time is paused.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>A speed factor of its own, on top of the "speed" parameter.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Raised for every event, with its operation name (after the registered operation ran).</summary>
    public event Action<string>? EventFired;

    /// <summary>Raised once when a state that does not loop reaches its end.</summary>
    public event Action<string>? StateEnded;

    public string? CurrentState => current?.Name;

    /// <summary>Seconds into the current state.</summary>
    public float Time => time;

    /// <summary>0 at the start of the state, 1 at its end.</summary>
    public float NormalizedTime => current == null || current.Length <= 0 ? 1f : time / current.Length;

    public bool IsPlaying => current != null && !ended;

    public Animator AddState(AnimationState state)
    {
        states[state.Name] = state;
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Binds an event's operation name to code.</summary>
    public Animator On(string operation, Action action)
    {
        operations[operation] = action;
        return this;
    }

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;

    /// <summary>Starts a state from <paramref name="normalizedTime"/> (0–1) of its length; events before that point do not fire.</summary>
    public void Play(string name, float normalizedTime = 0f)
    {
        if (!states.TryGetValue(name, out AnimationState? state))
        {
            throw new KeyNotFoundException($"animator on '{GameObject.Name}' has no state named '{name}'");
        }
        current = state;
        time = Math.Clamp(normalizedTime, 0f, 1f) * state.Length;
        ended = false;
        ApplyTracks();
        if (time <= 0f) FireBetween(-1f, 0f);
    }

    /// <summary>Moves the current state to a point without firing the events in between.</summary>
    public void Seek(float normalizedTime)
    {
        if (current == null) return;
        time = Math.Clamp(normalizedTime, 0f, 1f) * current.Length;
        ApplyTracks();
    }

    public void Stop()
    {
        current = null;
        ended = false;
    }

    protected internal override void Update()
    {
        if (current == null || ended) return;
        float speed = Speed * (floats.TryGetValue("speed", out float s) ? s : 1f);
        float dt = (UnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime) * speed;
        if (dt <= 0f) return;
        Advance(dt);
    }

    /// <summary>Steps the animation by <paramref name="seconds"/> of its own time (for tests and manual driving).</summary>
    public void Advance(float seconds)
    {
        AnimationState? state = current;
        if (state == null || ended) return;
        float from = time;
        float to = time + seconds;
        if (state.Loop && state.Length > 0f)
        {
            while (to >= state.Length)
            {
                FireBetween(from, state.Length);
                if (current != state) return; // an event switched states
                to -= state.Length;
                from = -1f; // events at 0 fire again on the next lap
            }
            time = to;
            ApplyTracks();
            FireBetween(from, to);
            return;
        }
        time = Math.Min(to, state.Length);
        ApplyTracks();
        FireBetween(from, time);
        if (current == state && time >= state.Length && !ended)
        {
            ended = true;
            StateEnded?.Invoke(state.Name);
        }
    }

    private void ApplyTracks()
    {
        if (current == null) return;
        IReadOnlyList<AnimationState.ValueTrack> tracks = current.Tracks;
        for (int i = 0; i < tracks.Count; i++) tracks[i].Apply(time);
    }

    private void FireBetween(float from, float to)
    {
        AnimationState? state = current;
        if (state == null) return;
        IReadOnlyList<(float time, string operation)> events = state.Events;
        for (int i = 0; i < events.Count; i++)
        {
            (float at, string op) = events[i];
            if (at <= from || at > to) continue;
            if (operations.TryGetValue(op, out Action? action))
            {
                try { action(); }
                catch (Exception e) { Log.Exception(e); }
            }
            EventFired?.Invoke(op);
            if (current != state) return; // the event played another state: the rest of this one is moot
        }
    }
}
