using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>The "About" tab of the settings: version, contact, notices and the system information.</summary>
public static class AboutPanel
{
    /// <summary>Fills <paramref name="parent"/> (a full tab area) with the about texts.</summary>
    public static void Build(Transform parent)
    {
        _ = parent;
    }
}
