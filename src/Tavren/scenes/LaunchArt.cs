using System.Numerics;
using Tavren.Runtime;
using Tavren.Shell;
using static Tavren.Common.UiPieces;

namespace Tavren.Scenes;

/// <summary>
/// The layers of the title's launch screen on a canvas: sky and skyline, the water's reflection, the
/// promenade in front, the figure on it, the shade that keeps the texts readable, the rain, and the logo.
/// </summary>
internal static class LaunchArt
{
    /// <summary>Where the water begins, in reference units from the top.</summary>
    private const float Horizon = 760f;

    /// <summary>Builds the launch screen under <paramref name="parent"/>; its pictures load when it is first shown.</summary>
    public static DynamicLaunchScreen Build(Transform parent, int testHour)
    {
        GameObject root = GameObject.CreateUI("Launch Screen", parent);
        root.RectTransform!.Stretch();
        root.SetActive(false);

        Image background = Layer(root.Transform, "Background");
        background.RectTransform.Stretch();
        Image reflection = Layer(root.Transform, "Reflection");
        reflection.RectTransform.AnchorMin = Vector2.Zero;
        reflection.RectTransform.AnchorMax = new Vector2(1f, 0f);
        reflection.RectTransform.Pivot = new Vector2(0.5f, 0f);
        reflection.RectTransform.AnchoredPosition = Vector2.Zero;
        reflection.RectTransform.SizeDelta = new Vector2(0f, 1080f - Horizon);
        Image foreground = Layer(root.Transform, "Foreground");
        foreground.RectTransform.Stretch();
        Image character = Layer(root.Transform, "Character");
        Place(character, new Vector2(1f, 0f), new Vector2(-250f, 60f), new Vector2(420f, 640f));
        Image mask = Layer(root.Transform, "Blur Mask");
        mask.RectTransform.Stretch();

        LaunchRain rain = BuildRain(root.Transform);

        Image logo = Layer(root.Transform, "Logo");
        Place(logo, new Vector2(0.5f, 0.5f), new Vector2(0f, 210f), new Vector2(1200f, 340f));

        DynamicLaunchScreen screen = root.AddComponent<DynamicLaunchScreen>();
        screen.TestHour = testHour;
        screen.Background = background;
        screen.Reflection = reflection;
        screen.Foreground = foreground;
        screen.Character = character;
        screen.BlurMask = mask;
        screen.Logo = logo;
        screen.Rain = rain;
        root.SetActive(true);
        return screen;
    }

    private static Image Layer(Transform parent, string name) => Picture(parent, name, null, Color.White);

    private static LaunchRain BuildRain(Transform parent)
    {
        GameObject area = GameObject.CreateUI("Rain", parent);
        area.RectTransform!.Stretch();
        LaunchRain rain = area.AddComponent<LaunchRain>();
        var random = new Random(11);
        for (int i = 0; i < LaunchRain.MaxDrops; i++)
        {
            Image drop = Picture(area.Transform, "Drop", null, new Color(0.85f, 0.9f, 1f, 0.16f + 0.22f * (float)random.NextDouble()));
            RectTransform rt = drop.RectTransform;
            rt.Anchor = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0f);
            // The streaks lean with the wind they fall in (they drift left as they fall).
            rt.LocalRotationZ = -10f;
            drop.Enabled = false;
            rain.Drops.Add(drop);
        }
        return rain;
    }
}
