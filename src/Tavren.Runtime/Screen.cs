namespace Tavren.Runtime;

/// <summary>
/// The display the game draws on. The window backend keeps these values current every frame; without a
/// window they describe a 1920 × 1080 screen at 96 dots per inch.
/// </summary>
public static class Screen
{
    public static int Width { get; set; } = 1920;
    public static int Height { get; set; } = 1080;

    /// <summary>Dots per inch; 0 when the platform cannot tell.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>The display's refresh rate in frames a second.</summary>
    public static int RefreshRate { get; set; } = 60;

    /// <summary>The window has the keyboard focus (false while the player is in another program).</summary>
    public static bool IsFocused { get; set; } = true;

    public static bool IsMinimized { get; set; }
}
