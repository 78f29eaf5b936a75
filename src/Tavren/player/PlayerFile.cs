namespace Tavren.Player;

/// <summary>The player's records, marks and progress. Loaded on first use and kept for the process.</summary>
public sealed partial class PlayerFile
{
    private static PlayerFile? instance;

    public static PlayerFile Instance => instance ??= new PlayerFile();

    /// <summary>The player's display name; "Guest" in a new file.</summary>
    public string UserName = "Guest";
}
