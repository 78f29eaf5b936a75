using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// What the devices did, as of this frame: touches (the mouse's left button is one more finger), mouse,
/// keys and typed text.
/// </summary>
/// <remarks>
/// Backends hand over every press, release and move as an <see cref="InputEvent"/> stamped with the moment
/// it happened (<see cref="Enqueue"/>), or, where a device can only be read as state, that state in
/// <see cref="RawInput"/>, which is turned into events stamped with the poll. Each frame applies the events
/// in order, one change per key, button or finger: a press and its release that both fall between two
/// frames are seen as a press in one frame and a release in the next, so no click is lost however short.
/// Every touch carries the moment of its change (<see cref="Touch.Time"/>), so a press is judged when it
/// happened, not when the frame noticed it.
/// </remarks>
public static class Input
{
    /// <summary>Finger id of the mouse's left button, apart from any real touch ids.</summary>
    public const int MouseFingerId = 1000;

    private const int KeySlots = 400;
    private static readonly bool[] keys = new bool[KeySlots];
    private static readonly bool[] previousKeys = new bool[KeySlots];
    private static readonly double[] keyTimes = new double[KeySlots];
    private static readonly bool[] keyChanged = new bool[KeySlots];
    private static readonly bool[] keyBlocked = new bool[KeySlots];
    private static readonly bool[] reportedKeys = new bool[KeySlots];
    private static readonly bool[] desiredKeys = new bool[KeySlots];

    private static readonly bool[] mouse = new bool[3];
    private static readonly bool[] previousMouse = new bool[3];
    private static readonly double[] mouseTimes = new double[3];
    private static readonly bool[] mouseChanged = new bool[3];
    private static readonly bool[] mouseBlocked = new bool[3];
    private static readonly bool[] reportedMouse = new bool[3];
    private static readonly Vector2[] pressPositions = new Vector2[3];

    private static readonly Dictionary<int, Vector2> livePoints = new();
    private static readonly Dictionary<int, Vector2> reportedPoints = new();
    private static readonly List<int> scratchIds = new();
    private static readonly HashSet<int> touchChanged = new();
    private static readonly HashSet<int> touchBlocked = new();
    private static readonly HashSet<int> cancelledFingers = new();
    private static readonly Dictionary<int, double> fingerTimes = new();

    private static List<InputEvent> pending = new();
    private static List<InputEvent> kept = new();

    private static readonly List<Touch> touches = new();
    private static readonly Dictionary<int, Vector2> lastTouchPositions = new();
    private static readonly Dictionary<int, Vector2> currentTouchPositions = new();
    private static string inputString = string.Empty;

    /// <summary>
    /// Adds fingers of other devices each frame, after the touches and the mouse (the play scene makes held
    /// keys fingers at the cursor). Null when nothing adds any; forgotten when the engine starts anew.
    /// </summary>
    public static IFingerSource? FingerSource { get; set; }

    public static int TouchCount => touches.Count;

    public static Touch GetTouch(int index) => touches[index];

    public static IReadOnlyList<Touch> Touches => touches;

    public static Vector2 MousePosition { get; private set; }

    public static Vector2 MouseScrollDelta { get; private set; }

    public static bool MousePresent { get; private set; } = true;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public static string InputString => inputString;

    /// <summary>The moment (game clock seconds) this frame's input was read: the time of anything without a stamp of its own.</summary>
    public static double FrameTime { get; private set; }

    /// <summary>Events not yet applied: a second change of one key or finger waits for the next frame.</summary>
    public static int PendingCount => pending.Count;

    public static bool GetKey(Key key) => Slot(key) is int i && keys[i];

    public static bool GetKeyDown(Key key) => Slot(key) is int i && keys[i] && !previousKeys[i];

    public static bool GetKeyUp(Key key) => Slot(key) is int i && !keys[i] && previousKeys[i];

    /// <summary>When the key last went down or up, on the game's clock.</summary>
    public static double GetKeyTime(Key key) => Slot(key) is int i ? keyTimes[i] : 0;

    public static bool AnyKey
    {
        get
        {
            for (int i = 0; i < KeySlots; i++) if (keys[i]) return true;
            return mouse[0] || mouse[1] || mouse[2];
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < KeySlots; i++) if (keys[i] && !previousKeys[i]) return true;
            for (int i = 0; i < 3; i++) if (mouse[i] && !previousMouse[i]) return true;
            return false;
        }
    }

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && mouse[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && mouse[button] && !previousMouse[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !mouse[button] && previousMouse[button];

    /// <summary>When the button last went down or up, on the game's clock.</summary>
    public static double GetMouseButtonTime(int button) => button is >= 0 and < 3 ? mouseTimes[button] : 0;

    /// <summary>Hands over one device event; it is applied at the next frame's poll (or a later one, see the remarks).</summary>
    public static void Enqueue(in InputEvent e) => pending.Add(e);

    /// <summary>
    /// A finger source (<see cref="IFingerSource"/>) tells the moment a finger it adds began, or one it no longer
    /// adds ended; fingers without a stamp changed at <see cref="FrameTime"/>.
    /// </summary>
    public static void StampFinger(int fingerId, double time) => fingerTimes[fingerId] = time;

    /// <summary>Lets go of every held key and button at <paramref name="time"/> (the window lost the keyboard and mouse).</summary>
    public static void ReleaseAll(double time)
    {
        for (int i = 0; i < KeySlots; i++)
        {
            if (keys[i]) pending.Add(new InputEvent(InputEventKind.KeyUp, i, time));
        }
        for (int b = 0; b < 3; b++)
        {
            if (mouse[b]) pending.Add(new InputEvent(InputEventKind.ButtonUp, b, time));
        }
    }

    private static int? Slot(Key key) => (int)key is > 0 and < KeySlots ? (int)key : null;

    internal static void Reset()
    {
        Array.Clear(keys);
        Array.Clear(previousKeys);
        Array.Clear(keyTimes);
        Array.Clear(reportedKeys);
        Array.Clear(mouse);
        Array.Clear(previousMouse);
        Array.Clear(mouseTimes);
        Array.Clear(reportedMouse);
        livePoints.Clear();
        reportedPoints.Clear();
        fingerTimes.Clear();
        cancelledFingers.Clear();
        pending.Clear();
        kept.Clear();
        touches.Clear();
        lastTouchPositions.Clear();
        currentTouchPositions.Clear();
        inputString = string.Empty;
        MousePosition = default;
        MouseScrollDelta = default;
        FrameTime = 0;
        FingerSource = null;
    }

    /// <summary>
    /// Applies one frame: the events handed over since the last frame, then the fingers. Fingers present now but
    /// not before began; present in both moved or stayed; gone now ended. The mouse's left button is the finger
    /// <see cref="MouseFingerId"/>.
    /// </summary>
    public static void Apply(in RawInput raw)
    {
        double now = raw.Time;
        FrameTime = now;
        Array.Copy(keys, previousKeys, KeySlots);
        Array.Copy(mouse, previousMouse, 3);
        Array.Clear(keyChanged);
        Array.Clear(keyBlocked);
        Array.Clear(mouseChanged);
        Array.Clear(mouseBlocked);
        touchChanged.Clear();
        touchBlocked.Clear();
        cancelledFingers.Clear();
        fingerTimes.Clear();
        MousePosition = raw.MousePosition;
        MouseScrollDelta = raw.MouseScroll;
        MousePresent = raw.MousePresent;
        inputString = raw.Text ?? string.Empty;

        if (raw.KeysDown != null) ReportKeys(raw.KeysDown, now);
        if (raw.MouseButtons != null) ReportMouse(raw.MouseButtons, raw.MousePosition, now);
        if (raw.TouchPoints != null) ReportTouches(raw.TouchPoints, raw.CancelTouches, now);
        ApplyPending();
        if (mouseChanged[0]) fingerTimes[MouseFingerId] = mouseTimes[0];

        currentTouchPositions.Clear();
        foreach ((int id, Vector2 pos) in livePoints) currentTouchPositions[id] = pos;
        if (raw.MousePresent && mouse[0])
        {
            // A press that came with a position is a finger where it was pressed, even if the cursor moved on since.
            Vector2 at = mouseChanged[0] && !float.IsNaN(pressPositions[0].X) ? pressPositions[0] : raw.MousePosition;
            currentTouchPositions[MouseFingerId] = at;
        }
        FingerSource?.AddFingers(currentTouchPositions);

        touches.Clear();
        foreach ((int id, Vector2 pos) in currentTouchPositions)
        {
            if (lastTouchPositions.TryGetValue(id, out Vector2 last))
            {
                Vector2 delta = pos - last;
                touches.Add(new Touch(id, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, pos, delta, now));
            }
            else
            {
                touches.Add(new Touch(id, TouchPhase.Began, pos, Vector2.Zero, StampOf(id, now)));
            }
        }
        foreach ((int id, Vector2 last) in lastTouchPositions)
        {
            if (!currentTouchPositions.ContainsKey(id))
            {
                TouchPhase phase = raw.CancelTouches || cancelledFingers.Contains(id) ? TouchPhase.Canceled : TouchPhase.Ended;
                touches.Add(new Touch(id, phase, last, Vector2.Zero, StampOf(id, now)));
            }
        }
        lastTouchPositions.Clear();
        foreach ((int id, Vector2 pos) in currentTouchPositions) lastTouchPositions[id] = pos;
    }

    private static double StampOf(int id, double now) => fingerTimes.TryGetValue(id, out double t) ? t : now;

    private static void ApplyPending()
    {
        kept.Clear();
        for (int i = 0; i < pending.Count; i++)
        {
            if (!TryApply(pending[i])) kept.Add(pending[i]);
        }
        (pending, kept) = (kept, pending);
        kept.Clear();
    }

    /// <summary>False when the event must wait for the next frame: its key, button or finger already changed in this one.</summary>
    private static bool TryApply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
            {
                if (Slot((Key)e.Code) is not int i) return true;
                return Change(keys, keyChanged, keyBlocked, keyTimes, i, e.Kind == InputEventKind.KeyDown, e.Time);
            }
            case InputEventKind.ButtonDown:
            case InputEventKind.ButtonUp:
            {
                int b = e.Code;
                if (b is < 0 or >= 3) return true;
                bool down = e.Kind == InputEventKind.ButtonDown;
                if (!Change(mouse, mouseChanged, mouseBlocked, mouseTimes, b, down, e.Time)) return false;
                if (down && mouseChanged[b]) pressPositions[b] = e.Position;
                return true;
            }
            case InputEventKind.TouchDown:
            case InputEventKind.TouchMove:
            {
                int id = e.Code;
                if (touchBlocked.Contains(id)) return false;
                if (livePoints.ContainsKey(id))
                {
                    if (e.HasPosition) livePoints[id] = e.Position;
                    return true;
                }
                if (touchChanged.Contains(id))
                {
                    touchBlocked.Add(id);
                    return false;
                }
                livePoints[id] = e.HasPosition ? e.Position : MousePosition;
                fingerTimes[id] = e.Time;
                touchChanged.Add(id);
                return true;
            }
            default:
            {
                int id = e.Code;
                if (touchBlocked.Contains(id)) return false;
                if (!livePoints.ContainsKey(id)) return true;
                if (touchChanged.Contains(id))
                {
                    touchBlocked.Add(id);
                    return false;
                }
                livePoints.Remove(id);
                fingerTimes[id] = e.Time;
                touchChanged.Add(id);
                if (e.Kind == InputEventKind.TouchCancel) cancelledFingers.Add(id);
                return true;
            }
        }
    }

    private static bool Change(bool[] state, bool[] changed, bool[] blocked, double[] times, int i, bool down, double time)
    {
        if (blocked[i]) return false;
        if (state[i] == down) return true; // a repeat, or the release of something never seen pressed
        if (changed[i])
        {
            blocked[i] = true;
            return false;
        }
        state[i] = down;
        times[i] = time;
        changed[i] = true;
        return true;
    }

    private static void ReportKeys(IReadOnlyList<Key> down, double now)
    {
        Array.Clear(desiredKeys);
        for (int k = 0; k < down.Count; k++) if (Slot(down[k]) is int i) desiredKeys[i] = true;
        for (int i = 0; i < KeySlots; i++)
        {
            if (desiredKeys[i] == reportedKeys[i]) continue;
            reportedKeys[i] = desiredKeys[i];
            pending.Add(new InputEvent(desiredKeys[i] ? InputEventKind.KeyDown : InputEventKind.KeyUp, i, now));
        }
    }

    private static void ReportMouse(bool[] buttons, Vector2 position, double now)
    {
        for (int b = 0; b < 3; b++)
        {
            bool down = b < buttons.Length && buttons[b];
            if (down == reportedMouse[b]) continue;
            reportedMouse[b] = down;
            pending.Add(new InputEvent(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, b, now, position));
        }
    }

    private static void ReportTouches(IReadOnlyList<(int id, Vector2 position)> points, bool cancel, double now)
    {
        scratchIds.Clear();
        foreach (int id in reportedPoints.Keys) scratchIds.Add(id);
        for (int i = 0; i < points.Count; i++)
        {
            (int id, Vector2 pos) = points[i];
            if (!reportedPoints.TryGetValue(id, out Vector2 was)) pending.Add(new InputEvent(InputEventKind.TouchDown, id, now, pos));
            else if (was != pos) pending.Add(new InputEvent(InputEventKind.TouchMove, id, now, pos));
            reportedPoints[id] = pos;
            scratchIds.Remove(id);
        }
        for (int i = 0; i < scratchIds.Count; i++)
        {
            reportedPoints.Remove(scratchIds[i]);
            pending.Add(new InputEvent(cancel ? InputEventKind.TouchCancel : InputEventKind.TouchUp, scratchIds[i], now));
        }
    }
}

/// <summary>
/// Something that turns other devices into fingers: it adds (finger id → screen position) pairs, and may stamp the
/// moment a finger began or ended with <see cref="Input.StampFinger"/>.
/// </summary>
public interface IFingerSource
{
    void AddFingers(Dictionary<int, Vector2> fingers);
}

/// <summary>One frame's poll, as a backend reads it: what it can only read as state, and when it read it.</summary>
public struct RawInput
{
    /// <summary>The poll's moment on the game's clock; state changes found in this poll are stamped with it.</summary>
    public double Time;
    /// <summary>Keys held now, for a backend that reads keys as state (null: its keys come as events).</summary>
    public IReadOnlyList<Key>? KeysDown;
    /// <summary>Mouse buttons held now, as state (null: they come as events).</summary>
    public bool[]? MouseButtons;
    public Vector2 MousePosition;
    public Vector2 MouseScroll;
    public bool MousePresent;
    /// <summary>Touch points down now, as state (null: they come as events).</summary>
    public IReadOnlyList<(int id, Vector2 position)>? TouchPoints;
    public string? Text;
    /// <summary>Touches that vanish this frame were cancelled (focus lost), not lifted.</summary>
    public bool CancelTouches;
}
