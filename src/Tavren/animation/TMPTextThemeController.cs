using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>Colours a UI text for the theme (white, and dark grey #3F3F3F for Light), keeping the text's own opacity.</summary>
public sealed class TMPTextThemeController : BaseThemeController
{
    public static readonly Color[] Colors =
    [
        new(1f, 1f, 1f, 1f),                            // Dark
        new(0x3F / 255f, 0x3F / 255f, 0x3F / 255f, 1f), // Light
        new(1f, 1f, 1f, 1f),                            // SuperStructure
        new(1f, 1f, 1f, 1f),                            // BioEngineering
        new(1f, 1f, 1f, 1f),                            // SkyIsland
    ];

    public Text? Target;

    public override void Initialize() => Target ??= GetComponent<Text>();

    public override void SetTheme()
    {
        if (Target == null || (uint)cache >= (uint)Colors.Length) return;
        Color c = Colors[cache];
        c.a = Target.Color.a;
        Target.Color = c;
    }
}
