namespace Tavren.Play;

/// <summary>The slot where the game installs its <see cref="IPlayHost"/>; it outlives every play and every reset.</summary>
public static class PlayHost
{
    private static IPlayHost? current;

    /// <summary>The installed host; a play run without one is a mistake of whoever placed it, and says so.</summary>
    public static IPlayHost Current
    {
        get => current ?? throw new InvalidOperationException("no play host is installed: the game installs one before it builds a play");
        set => current = value;
    }

    /// <summary>Whether a host is installed.</summary>
    public static bool Installed => current != null;
}
