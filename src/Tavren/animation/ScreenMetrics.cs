using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// The screen size in world units and the reference-unit factors of the stage metrics, worked out from the
/// main camera as the chart loader does, for the decorative lines of scenes that have no chart loaded.
/// </summary>
internal static class ScreenMetrics
{
    public static void Compute()
    {
        Camera? camera = Camera.Main;
        float w, h;
        if (camera == null)
        {
            // No camera yet: the default view, 10 units high at the window's aspect.
            h = 10f;
            w = Screen.Height > 0 ? h * Screen.Width / Screen.Height : h;
        }
        else
        {
            // The distances between the world points under the screen's corners.
            Vector3 a = camera.ScreenToWorldPoint(Vector2.Zero);
            Vector3 b = camera.ScreenToWorldPoint(new Vector2(Screen.Width, Screen.Height));
            w = MathF.Abs(b.X - a.X);
            h = MathF.Abs(b.Y - a.Y);
        }
        StageMetrics.Current.ScreenW = w;
        StageMetrics.Current.ScreenH = h;
        StageMetrics.Current.WFactor = w / 1920f;
        StageMetrics.Current.HFactor = h / 1080f;
    }
}
