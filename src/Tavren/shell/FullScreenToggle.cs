using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// F11 and Alt+Enter switch between the window and full screen, in every scene: installed once for the
/// process, it looks at the keys after each frame's updates. Leaving full screen gives back the window's
/// size from before.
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
            return;
        }
        windowed = (Screen.Width, Screen.Height);
        Screen.FullScreen = true;
        Log.Info("Full screen");
    }
}
