using RL = Raylib_cs.Raylib;

namespace Tavren.Runtime;

/// <summary>
/// The system clipboard, for texts the player copies (an error report, the system information). Without a
/// window the text is kept in the process, so what was copied can still be read back.
/// </summary>
public static class Clipboard
{
    private static string kept = "";

    public static void SetText(string text)
    {
        text ??= "";
        kept = text;
        if (Engine.Backend is RaylibBackend) RL.SetClipboardText(text);
    }

    public static string GetText() => Engine.Backend is RaylibBackend ? RL.GetClipboardText_() ?? "" : kept;
}
