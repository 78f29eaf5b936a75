using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>The delay calibration: the manual panel inside the settings, and the tap test over it.</summary>
public static class DelayScreens
{
    /// <summary>Fills <paramref name="parent"/> (an area of the delay tab) with the manual delay panel.</summary>
    public static void BuildManualPanel(Transform parent)
    {
        _ = parent;
    }

    /// <summary>Opens the tap test over the current screen.</summary>
    public static void OpenTapTest()
    {
    }

    /// <summary>The delay changed in the store (a profile switch): the shown delay reads it again.</summary>
    public static void ReloadDelay()
    {
    }
}
