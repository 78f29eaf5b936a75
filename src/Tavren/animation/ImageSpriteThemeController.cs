using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>Gives a UI image the picture of the theme from <see cref="Sprites"/> (one per theme, set in the scene).</summary>
public sealed class ImageSpriteThemeController : BaseThemeController
{
    public Sprite?[] Sprites = new Sprite?[5];

    public Image? Target;

    public override void Initialize() => Target ??= GetComponent<Image>();

    public override void SetTheme()
    {
        if (Target != null) Target.Sprite = Pick(Sprites, cache);
    }
}
