using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// The presses the delay screens listen to: a finger going down, a mouse button or a key. One press a frame,
/// stamped with the moment it happened, so a tap is measured when it was made rather than when the frame saw it.
/// Escape is the way out of those screens, never a tap.
/// </summary>
public static class DelayTaps
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>Whether something went down this frame, and the earliest moment (on the game's clock) it did.</summary>
    public static bool Pressed(out double at, bool keys = true)
    {
        bool any = false;
        at = double.MaxValue;
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch t = touches[i];
            if (t.Phase != TouchPhase.Began) continue;
            any = true;
            if (t.Time < at) at = t.Time;
        }
        for (int b = 0; b < 3; b++)
        {
            if (!Input.GetMouseButtonDown(b)) continue;
            any = true;
            double time = Input.GetMouseButtonTime(b);
            if (time < at) at = time;
        }
        if (keys)
        {
            for (int k = 0; k < AllKeys.Length; k++)
            {
                Key key = AllKeys[k];
                if (key is Key.None or Key.Escape || !Input.GetKeyDown(key)) continue;
                any = true;
                double time = Input.GetKeyTime(key);
                if (time < at) at = time;
            }
        }
        // A press without a stamp of its own happened at the frame's poll.
        if (any && (at <= 0 || at == double.MaxValue)) at = Input.FrameTime;
        return any;
    }
}
