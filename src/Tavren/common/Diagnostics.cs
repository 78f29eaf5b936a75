namespace Tavren.Common;

/// <summary>
/// Named diagnostic values any folder may report ("无法播放" with the name of a sound that would not play, a
/// wave line's update time). The shell's debug overlay installs itself as the receiver when the game loads;
/// until then a value goes nowhere.
/// </summary>
public static class Diagnostics
{
    private static Action<string, string> output = static (_, _) => { };

    public static void Install(Action<string, string> receiver) => output = receiver ?? throw new ArgumentNullException(nameof(receiver));

    /// <summary>Sets or replaces the text shown for a key.</summary>
    public static void Output(string key, string text) => output(key, text);
}
