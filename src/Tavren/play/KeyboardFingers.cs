using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// On the desktop, every letter, digit and the space bar is one more finger at the mouse cursor while it is
/// held, so a player can tap, hold and drag with the keyboard while aiming with the mouse. Lives in the play
/// scene: the keys are fingers only while a play is on screen.
/// </summary>
public sealed class KeyboardFingers : Component, IFingerSource
{
    /// <summary>Finger ids of keys are this plus the key's code, apart from touch ids and the mouse's.</summary>
    public const int FingerIdBase = 2000;

    private static readonly Key[] keys = BuildKeys();

    protected override void OnEnable() => Input.FingerSource = this;

    protected override void OnDisable()
    {
        if (Input.FingerSource == this) Input.FingerSource = null;
    }

    public void AddFingers(Dictionary<int, Vector2> fingers)
    {
        // On the pause screen keys are keys (Enter, R), not fingers pressing whatever lies under the cursor.
        if (!Input.MousePresent || GamePlayLoops.PauseScreenShown) return;
        Vector2 at = Input.MousePosition;
        for (int i = 0; i < keys.Length; i++)
        {
            Key key = keys[i];
            int id = FingerIdBase + (int)key;
            if (Input.GetKey(key)) fingers[id] = at;
            // A key's finger lands and lifts when the key did, not when the frame noticed.
            if (Input.GetKeyDown(key) || Input.GetKeyUp(key)) Input.StampFinger(id, Input.GetKeyTime(key));
        }
    }

    public static bool IsFingerKey(Key key) => key == Key.Space || key is >= Key.Digit0 and <= Key.Digit9 || key is >= Key.A and <= Key.Z;

    private static Key[] BuildKeys()
    {
        var list = new List<Key> { Key.Space };
        for (Key k = Key.Digit0; k <= Key.Digit9; k++) list.Add(k);
        for (Key k = Key.A; k <= Key.Z; k++) list.Add(k);
        return list.ToArray();
    }
}
