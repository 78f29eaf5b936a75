using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>Colours a UI image for the theme (black, and white for Light), keeping the image's own opacity.</summary>
public sealed class ImageColorThemeController : BaseThemeController
{
    public static readonly Color[] Colors =
    [
        new(0f, 0f, 0f, 1f), // Dark
        new(1f, 1f, 1f, 1f), // Light
        new(0f, 0f, 0f, 1f), // SuperStructure
        new(0f, 0f, 0f, 1f), // BioEngineering
        new(0f, 0f, 0f, 1f), // SkyIsland
    ];

    public Image? Target;

    public override void Initialize() => Target ??= GetComponent<Image>();

    public override void SetTheme()
    {
        if (Target == null || (uint)cache >= (uint)Colors.Length) return;
        Color c = Colors[cache];
        c.a = Target.Color.a;
        Target.Color = c;
    }
}
