
namespace Tavren.Player;

/// <summary>The version texts shown by the about and main screens.</summary>
public static class ApplicationVersion
{
    private static string? version;
    private static string? mainVersion;

    // Taken from the settings on first use and kept, so a screen shows the same text all session. A
    // value that was not there yet is looked up again on the next use rather than kept as missing.
    public static string? Version => version ??= GameSettings.Version;
    public static string? MainVersion => mainVersion ??= GameSettings.MainVersion;

    /// <summary>Forgets the kept texts so the next use reads the settings again.</summary>
    internal static void ResetForTests()
    {
        version = null;
        mainVersion = null;
    }
}
