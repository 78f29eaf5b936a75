using Tavren.Player;
using Tavren.Runtime;
using static Tavren.Player.Localization;

namespace Tavren.Shell;

/// <summary>
/// The agreements of the phone and tablet builds and the check that each one the player must accept has been
/// accepted at its current version; the desktop build asks for none.
/// </summary>
public static class AgreementManager
{
    public const string TemplateName = "AgreementCanvas";

    /// <summary>Every agreement, in the order they are asked for.</summary>
    public static readonly IReadOnlyList<AgreementData> Table =
    [
        new AgreementData
        {
            ID = "eula", UpdateTime = new DateTime(2023, 10, 21), VersionCode = 2023102104, Condition = "",
            FilesDescription = new()
            {
                [LanguageType.ChineseSimplified] = "eula_zh-cn",
                [LanguageType.ChineseTraditionalTW] = "eula_zh-cn",
                [LanguageType.ChineseTraditionalMO] = "eula_zh-cn",
                [LanguageType.English] = "eula_en-us",
                [LanguageType.Japanese] = "eula_en-us",
            },
        },
        new AgreementData
        {
            ID = "privacy_policy-zh", UpdateTime = new DateTime(2023, 10, 27), VersionCode = 2023102704, Condition = "region is cn",
            FilesDescription = AllLanguages("privacy_policy_zh-cn"),
        },
        new AgreementData
        {
            ID = "privacy_policy-en", UpdateTime = new DateTime(2023, 10, 27), VersionCode = 2023102704, Condition = "region is not cn",
            FilesDescription = AllLanguages("privacy_policy_en-us"),
        },
    ];

    /// <summary>The agreements of this build: none on a desktop.</summary>
    public static IReadOnlyList<AgreementData> Agreements => PlatformUtil.IsPC ? [] : Table;

    private static Dictionary<LanguageType, string> AllLanguages(string file) => new()
    {
        [LanguageType.ChineseSimplified] = file,
        [LanguageType.ChineseTraditionalTW] = file,
        [LanguageType.ChineseTraditionalMO] = file,
        [LanguageType.English] = file,
        [LanguageType.Japanese] = file,
    };

    /// <summary>The player has not accepted this agreement, or accepted an older version of it.</summary>
    public static bool NeedsAcceptance(AgreementData agreement) => !PlayerFile.HasAccepted(agreement.ID, agreement.VersionCode);

    /// <summary>
    /// True when every agreement that applies is accepted. Otherwise the screen of the first one that is not
    /// opens, with <paramref name="callback"/> to run once it is accepted, and the answer is false.
    /// </summary>
    public static bool IsAllAgreementAccepted(Action callback)
    {
        IReadOnlyList<AgreementData> agreements = Agreements;
        for (int i = 0; i < agreements.Count; i++)
        {
            AgreementData agreement = agreements[i];
            if (!agreement.IsEnabled || !NeedsAcceptance(agreement)) continue;
            // One screen at a time: a second check while it shows changes nothing.
            if (AgreementController.Current is { } shown && !shown.IsDestroyed && !shown.Answered) return false;
            GameObject screen = GameObject.Instantiate(TemplateName);
            AgreementController controller = screen.GetComponent<AgreementController>()
                ?? throw new InvalidOperationException($"template {TemplateName} has no {nameof(AgreementController)}");
            controller.Initialize(agreement, callback);
            return false;
        }
        return true;
    }
}
