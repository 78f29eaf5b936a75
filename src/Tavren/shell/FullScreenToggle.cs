using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.Shell;

/// <summary>
/// F11 and Alt+Enter switch between the window and full screen, in every scene: installed once for the
/// process, it looks at the keys after each frame's updates. Leaving full screen gives back the window's
/// size from before. The choice is kept in "Resolution", as if made in the settings, so the next start opens the
/// same way.
/// </summary>
public static class FullScreenToggle
{
    private static bool installed;
    private static (int Width, int Height) windowed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Engine.RenderStarted += Check;
    }

    private static void Check()
    {
        if (MenuKeys.FullScreenChord) Toggle();
    }

    public static void Toggle()
    {
        if (Screen.Control == null) return;
        if (Screen.FullScreen)
        {
            (int w, int h) = windowed;
            if (w > 0 && h > 0)
            {
                Screen.SetResolution(w, h, fullScreen: false);
                Log.Info("Windowed " + w + "x" + h);
            }
            else
            {
                // Started in full screen: the backend's own windowed size.
                Screen.FullScreen = false;
                Log.Info("Windowed");
            }
            RememberWindowed(w, h);
            return;
        }
        windowed = (Screen.Width, Screen.Height);
        Screen.FullScreen = true;
        Settings.Resolution = 0;
        Log.Info("Full screen");
    }

    /// <summary>
    /// The window size left to, as its "Resolution" entry; a size the list lacks (a window dragged to another size)
    /// forgets the entry, so the next start opens the usual window rather than full screen again.
    /// </summary>
    private static void RememberWindowed(int width, int height)
    {
        IReadOnlyList<string> sizes = Settings.DesktopResolutions;
        for (int i = 1; i < sizes.Count; i++)
        {
            if (Settings.TryParseResolution(sizes[i], out int w, out int h) && w == width && h == height)
            {
                Settings.Resolution = i;
                return;
            }
        }
        Settings.Resolution = null;
    }
}
