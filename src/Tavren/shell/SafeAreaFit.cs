using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Keeps the camera inside the screen's safe area (clear of notches and rounded corners) when the player
/// has turned "RenderOutsideSafeArea" off.
/// </summary>
public sealed class SafeAreaFit : Component
{
    protected override void Awake()
    {
        if (Settings.RenderOutsideSafeArea) return;
        if (GetComponent<Camera>() is not { } camera || Screen.Width <= 0 || Screen.Height <= 0) return;
        camera.Viewport = Fit(Screen.SafeArea, Screen.Width, Screen.Height);
    }

    /// <summary>The safe area as a share of the screen.</summary>
    public static Rect Fit(Rect safe, int width, int height) =>
        new(safe.X / width, safe.Y / height, safe.Width / width, safe.Height / height);
}
