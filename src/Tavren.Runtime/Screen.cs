namespace Tavren.Runtime;

/// <summary>
/// The display the game draws on. The window backend keeps these values current; without a window they
/// describe a 1920 × 1080 screen at 96 dots per inch.
/// </summary>
public static class Screen
{
    public static int Width { get; set; } = 1920;
    public static int Height { get; set; } = 1080;

    /// <summary>Dots per inch; 0 when the platform cannot tell.</summary>
    public static float Dpi { get; set; } = 96f;
}
