using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>A picture that differs by language, shown at its own size. A language without one shows the English picture.</summary>
public sealed class I18NImage : Component
{
    public readonly List<(Localization.LanguageType Language, Sprite Sprite)> Configs = new();

    protected override void Awake()
    {
        Image? image = GetComponent<Image>();
        if (image == null) return;
        Sprite? chosen = null, english = null;
        foreach ((Localization.LanguageType language, Sprite sprite) in Configs)
        {
            if (language == Localization.CurrentLanguage) chosen = sprite;
            if (language == Localization.LanguageType.English) english = sprite;
        }
        chosen ??= english ?? (Configs.Count > 0 ? Configs[0].Sprite : null);
        if (chosen == null) return;
        image.Sprite = chosen;
        image.SetNativeSize();
    }
}
