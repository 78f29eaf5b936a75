using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Named diagnostic values and counters that any part of the game may report ("无法播放" with the name of a
/// sound that would not play, for example). The tables are process-wide. The on-screen overlay that shows
/// them, and turns the per-second counters into a history, joins this class as a component later; until
/// then the values are only collected here.
/// </summary>
public sealed partial class DebugInfo
{
    private static readonly Dictionary<string, string> infos = new();
    private static readonly Dictionary<string, int> ticks = new();
    private static readonly Dictionary<string, int> fticks = new();

    static DebugInfo()
    {
        Engine.Resetting += Clear;
    }

    /// <summary>The text shown for each key.</summary>
    public static IReadOnlyDictionary<string, string> Infos => infos;

    /// <summary>Counts of the current second, per key.</summary>
    public static IReadOnlyDictionary<string, int> Ticks => ticks;

    /// <summary>Counts of the current frame, per key.</summary>
    public static IReadOnlyDictionary<string, int> FrameTicks => fticks;

    /// <summary>Sets or replaces the text shown for a key.</summary>
    public static void Output(string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        infos[key] = text ?? string.Empty;
    }

    /// <summary>Adds 1 to the key's count for the current second.</summary>
    public static void Tick(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ticks[key] = ticks.GetValueOrDefault(key) + 1;
    }

    /// <summary>Adds 1 to the key's count for the current frame.</summary>
    public static void FrameTick(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        fticks[key] = fticks.GetValueOrDefault(key) + 1;
    }

    public static void Clear()
    {
        infos.Clear();
        ticks.Clear();
        fticks.Clear();
    }
}
