using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// What the devices did, as of this frame: touches (the mouse's left button is one more finger), mouse,
/// keys and typed text. Backends report raw device state through <see cref="RawInput"/>; the phases are
/// worked out here, the same way for every backend.
/// </summary>
public static class Input
{
    /// <summary>Finger id of the mouse's left button, apart from any real touch ids.</summary>
    public const int MouseFingerId = 1000;

    private const int KeySlots = 400;
    private static readonly bool[] keys = new bool[KeySlots];
    private static readonly bool[] previousKeys = new bool[KeySlots];
    private static readonly List<Touch> touches = new();
    private static readonly Dictionary<int, Vector2> lastTouchPositions = new();
    private static readonly Dictionary<int, Vector2> currentTouchPositions = new();
    private static readonly List<int> endedIds = new();
    private static readonly bool[] mouse = new bool[3];
    private static readonly bool[] previousMouse = new bool[3];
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

    public static bool GetKey(Key key) => Slot(key) is int i && keys[i];

    public static bool GetKeyDown(Key key) => Slot(key) is int i && keys[i] && !previousKeys[i];

    public static bool GetKeyUp(Key key) => Slot(key) is int i && !keys[i] && previousKeys[i];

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

    private static int? Slot(Key key) => (int)key is > 0 and < KeySlots ? (int)key : null;

    internal static void Reset()
    {
        Array.Clear(keys);
        Array.Clear(previousKeys);
        Array.Clear(mouse);
        Array.Clear(previousMouse);
        touches.Clear();
        lastTouchPositions.Clear();
        currentTouchPositions.Clear();
        inputString = string.Empty;
        MousePosition = default;
        MouseScrollDelta = default;
        FingerSource = null;
    }

    /// <summary>
    /// Applies one frame of raw device state. Fingers present now but not before began; present in both
    /// moved or stayed; gone now ended. The mouse's left button is the finger <see cref="MouseFingerId"/>.
    /// </summary>
    public static void Apply(in RawInput raw)
    {
        Array.Copy(keys, previousKeys, KeySlots);
        Array.Clear(keys);
        IReadOnlyList<Key> down = raw.KeysDown;
        for (int k = 0; k < down.Count; k++) if (Slot(down[k]) is int i) keys[i] = true;
        Array.Copy(mouse, previousMouse, 3);
        for (int i = 0; i < 3; i++) mouse[i] = raw.MouseButtons is { } b && i < b.Length && b[i];
        MousePosition = raw.MousePosition;
        MouseScrollDelta = raw.MouseScroll;
        MousePresent = raw.MousePresent;
        inputString = raw.Text ?? string.Empty;

        currentTouchPositions.Clear();
        if (raw.TouchPoints != null)
        {
            IReadOnlyList<(int id, Vector2 position)> points = raw.TouchPoints;
            for (int i = 0; i < points.Count; i++) currentTouchPositions[points[i].id] = points[i].position;
        }
        if (raw.MousePresent && mouse[0]) currentTouchPositions[MouseFingerId] = raw.MousePosition;
        FingerSource?.AddFingers(currentTouchPositions);

        touches.Clear();
        foreach ((int id, Vector2 pos) in currentTouchPositions)
        {
            if (lastTouchPositions.TryGetValue(id, out Vector2 last))
            {
                Vector2 delta = pos - last;
                touches.Add(new Touch(id, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, pos, delta));
            }
            else
            {
                touches.Add(new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
            }
        }
        endedIds.Clear();
        foreach ((int id, Vector2 last) in lastTouchPositions)
        {
            if (!currentTouchPositions.ContainsKey(id))
            {
                touches.Add(new Touch(id, raw.CancelTouches ? TouchPhase.Canceled : TouchPhase.Ended, last, Vector2.Zero));
                endedIds.Add(id);
            }
        }
        lastTouchPositions.Clear();
        foreach ((int id, Vector2 pos) in currentTouchPositions) lastTouchPositions[id] = pos;
    }
}

/// <summary>Something that turns other devices into fingers: it adds (finger id → screen position) pairs.</summary>
public interface IFingerSource
{
    void AddFingers(Dictionary<int, Vector2> fingers);
}

/// <summary>Raw device state for one frame, as a backend reads it.</summary>
public struct RawInput
{
    public IReadOnlyList<Key> KeysDown;
    public bool[]? MouseButtons;
    public Vector2 MousePosition;
    public Vector2 MouseScroll;
    public bool MousePresent;
    public IReadOnlyList<(int id, Vector2 position)>? TouchPoints;
    public string? Text;
    /// <summary>Touches that vanish this frame were cancelled (focus lost), not lifted.</summary>
    public bool CancelTouches;
}
