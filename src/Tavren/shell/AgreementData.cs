using Tavren.Player;

namespace Tavren.Shell;

/// <summary>
/// One agreement the player accepts before playing: its ID, the date of its text, the version a stored
/// acceptance must reach, when it applies, and its text resource under "Agreements/" per language.
/// </summary>
public sealed class AgreementData
{
    public string ID = "";
    public DateTime UpdateTime;
    public int VersionCode;

    /// <summary>Empty: always; "region is cn" / "region is not cn": by region; anything else: never.</summary>
    public string Condition = "";

    public Dictionary<Localization.LanguageType, string> FilesDescription = new();

    public bool IsEnabled => Condition.Trim() switch
    {
        "" => true,
        "region is cn" => Localization.IsChinaMainland,
        "region is not cn" => !Localization.IsChinaMainland,
        _ => false,
    };

    /// <summary>
    /// The text resource for <paramref name="language"/>; a language the agreement has no text for reads the
    /// English one, then any, so nobody is asked to accept a blank screen.
    /// </summary>
    public string FileFor(Localization.LanguageType language)
    {
        if (FilesDescription.TryGetValue(language, out string? file)) return file;
        if (FilesDescription.TryGetValue(Localization.LanguageType.English, out file)) return file;
        foreach (string any in FilesDescription.Values) return any;
        throw new InvalidOperationException($"agreement {ID} names no text");
    }
}
