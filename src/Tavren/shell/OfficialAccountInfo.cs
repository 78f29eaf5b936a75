using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>How to reach us: one text for Simplified Chinese, another for every other language.</summary>
public sealed class OfficialAccountInfo : Component
{
    public Text Target = null!;
    public string Chinese = "";
    public string English = "";

    public static string Choose(Localization.LanguageType language, string chinese, string english) =>
        language == Localization.LanguageType.ChineseSimplified ? chinese : english;

    protected override void Start()
    {
        Target ??= GetComponent<Text>()!;
        if (Target != null) Target.Value = Choose(Localization.CurrentLanguage, Chinese, English);
    }
}
