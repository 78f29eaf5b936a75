using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>
/// The keys every menu reads the same way. Enter confirms unless Alt is held (Alt+Enter is the full-screen
/// chord); Escape and Backspace go back.
/// </summary>
public static class MenuKeys
{
    public static bool AltHeld => Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);

    /// <summary>Enter or keypad Enter went down this frame, without Alt.</summary>
    public static bool Confirm => (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) && !AltHeld;

    /// <summary>Escape or Backspace went down this frame.</summary>
    public static bool Back => Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace);

    /// <summary>F11, or Enter with Alt held, went down this frame.</summary>
    public static bool FullScreenChord =>
        Input.GetKeyDown(Key.F11) || ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) && AltHeld);

    /// <summary>A dialog, the messages panel or the tap test is open over the screen: the screen below leaves the keys alone.</summary>
    public static bool Covered => Dialogs.AnyOpen || Player.DelayManager.Current is { IsDestroyed: false };
}
