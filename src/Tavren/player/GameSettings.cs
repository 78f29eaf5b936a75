namespace Tavren.Player;

/// <summary>
/// The start-up object that applies stored settings and keeps the per-play copies of a few of them.
/// </summary>
public partial class GameSettings
{
    /// <summary>Note scale of the current (or last) play; 1 until a play has been built.</summary>
    public static float UserScale = 1f;
}
