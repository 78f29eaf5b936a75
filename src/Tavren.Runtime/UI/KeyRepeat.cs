namespace Tavren.Runtime;

/// <summary>A held key acts once at once, then again and again after a short delay, as keyboards do in text.</summary>
internal struct KeyRepeat
{
    public const float Delay = 0.45f;
    public const float Interval = 0.04f;

    private Key held;
    private float next;

    /// <summary>Whether <paramref name="key"/> acts this frame.</summary>
    public bool Fires(Key key)
    {
        if (Input.GetKeyDown(key))
        {
            held = key;
            next = Time.UnscaledGameTime + Delay;
            return true;
        }
        if (held != key || !Input.GetKey(key)) return false;
        if (Time.UnscaledGameTime < next) return false;
        next += Interval;
        return true;
    }
}
