using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>Gives a world sprite the picture of the theme from <see cref="Sprites"/> (one per theme, set in the scene).</summary>
public sealed class SpriteThemeController : BaseThemeController
{
    public Sprite?[] Sprites = new Sprite?[5];

    public SpriteRenderer? Target;

    public override void Initialize() => Target ??= GetComponent<SpriteRenderer>();

    public override void SetTheme()
    {
        if (Target != null) Target.Sprite = Pick(Sprites, cache);
    }
}
