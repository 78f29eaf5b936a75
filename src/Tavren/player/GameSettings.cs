namespace Tavren.Player;

/// <summary>
/// The start-up object that applies stored settings and keeps the per-play copies of a few of them.
/// </summary>
public partial class GameSettings
{
    /// <summary>Note scale of the current (or last) play; 1 until a play has been built.</summary>
    public static float UserScale = 1f;

    /// <summary>
    /// Play-area metrics of the current (or last) play: world units per reference unit of the 1920 × 1080
    /// stage horizontally and vertically, and screen pixels per reference unit for the UI canvas. 1 until a
    /// play has been built.
    /// </summary>
    public static float WFactor = 1f;
    public static float HFactor = 1f;
    public static float WUIFactor = 1f;
    public static float HUIFactor = 1f;

    /// <summary>Version texts from the build information (its first and second line); null when unset.</summary>
    public static string? Version;
    public static string? MainVersion;
}
