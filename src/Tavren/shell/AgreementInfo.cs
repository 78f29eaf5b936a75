using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>A text written twice: in Simplified Chinese for that language, in English for every other.</summary>
public sealed class AgreementInfo : Component
{
    public string Chinese = "";
    public string English = "";

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } text)
            text.Value = Localization.CurrentLanguage == Localization.LanguageType.ChineseSimplified ? Chinese : English;
    }
}
