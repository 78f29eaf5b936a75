using System.Globalization;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// The text lookup: the language the game speaks, the texts of the game's text table by dotted key
/// ("Agreement.Accept"), and whether the device is in mainland China. The language is chosen once at start-up
/// from "OverrideLanguage" (0: the device's language), so a change in the settings takes effect at the next start.
/// </summary>
public static partial class Localization
{
    /// <summary>The languages the game has texts for.</summary>
    public enum LanguageType
    {
        English,
        ChineseSimplified,
        ChineseTraditionalMO,
        ChineseTraditionalTW,
        Japanese,
        Russian,
        Korean,
        Vietnamese,
    }

    /// <summary>A language's IETF tag and its ISO 639 language, ISO 15924 script and ISO 3166-1 alpha-2 region codes.</summary>
    public readonly record struct LanguageCodes(string Tag, string Language, string Script, string Region);

    /// <summary>The resource path of the text table: one column per language.</summary>
    public const string TablePath = "Texts/texts";

    private static readonly LanguageType[] allLanguages = Enum.GetValues<LanguageType>();

    private static TextTable? table;
    private static readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private static bool? chinaMainland;
    private static bool emulateChinaMainland = IsChinaEmulation(Environment.GetEnvironmentVariable("TAVREN_REGION"));

    /// <summary>The culture of the current language. Until the lookup is initialised, the system's interface culture.</summary>
    public static CultureInfo CurrentCulture { get; set; } = CultureInfo.CurrentUICulture;

    /// <summary>The language texts are given in; English until the lookup is initialised.</summary>
    public static LanguageType CurrentLanguage { get; private set; } = LanguageType.English;

    /// <summary>True once the table is loaded and the language chosen.</summary>
    public static bool IsInitialised { get; private set; }

    public static LanguageCodes CurrentCodes => CodesOf(CurrentLanguage);

    /// <summary>The current language's IETF tag, such as "zh-CN".</summary>
    public static string IetfTag => CurrentCodes.Tag;

    /// <summary>ISO 639 code of the current language, such as "zh".</summary>
    public static string IsoLanguage => CurrentCodes.Language;

    /// <summary>ISO 15924 code of the current language's script, such as "Hans".</summary>
    public static string IsoScript => CurrentCodes.Script;

    /// <summary>ISO 3166-1 alpha-2 code of the current language's region, such as "CN".</summary>
    public static string IsoRegion => CurrentCodes.Region;

    /// <summary>
    /// Whether the device is in mainland China. Asked once per process: a device locale with a region answers,
    /// and the answer is remembered under "LocaleInCn" for the starts at which the locale has none. The
    /// environment variable TAVREN_REGION=cn answers yes without being remembered, to try that region's paths.
    /// </summary>
    public static bool IsChinaMainland => chinaMainland ??= AskRegion();

    /// <summary>
    /// Loads the text table (once) and chooses the language from "OverrideLanguage". Start-up calls it; a lookup
    /// before that initialises the lookup itself.
    /// </summary>
    public static void Initialise()
    {
        table ??= Prefetch.Take(TablePath, LoadTable);
        CurrentLanguage = LanguageForSetting(Settings.OverrideLanguage);
        CurrentCulture = CultureInfo.GetCultureInfo(CodesOf(CurrentLanguage).Tag);
        IsInitialised = true;
        Log.Info($"text language: {CurrentLanguage} ({IetfTag}), {table.Count} texts");
    }

    /// <summary>The language an "OverrideLanguage" value selects; 0 is the device's, a value out of the table English.</summary>
    public static LanguageType LanguageForSetting(int overrideLanguage) => overrideLanguage switch
    {
        0 => DeviceLanguage(),
        1 => LanguageType.ChineseSimplified,
        2 => LanguageType.ChineseTraditionalMO,
        3 => LanguageType.ChineseTraditionalTW,
        5 => LanguageType.Japanese,
        6 => LanguageType.Russian,
        7 => LanguageType.Korean,
        8 => LanguageType.Vietnamese,
        _ => LanguageType.English,
    };

    /// <summary>The device's language: the locale's language, or English when the game has no texts for it.</summary>
    public static LanguageType DeviceLanguage() => LanguageOfLocale(Util.GetLocale());

    /// <summary>
    /// The game's language for a locale such as "zh-Hant-TW", "zh_CN" or "ja". Chinese is traditional when the
    /// script says so or the region writes it (Taiwan; Hong Kong and Macao take the Macao variant), simplified
    /// otherwise.
    /// </summary>
    internal static LanguageType LanguageOfLocale(string locale)
    {
        (string language, string script, string region) = SplitLocale(locale);
        return language switch
        {
            "zh" when region is "HK" or "MO" => LanguageType.ChineseTraditionalMO,
            "zh" when region == "TW" || script == "Hant" => LanguageType.ChineseTraditionalTW,
            "zh" => LanguageType.ChineseSimplified,
            "ja" => LanguageType.Japanese,
            "ru" => LanguageType.Russian,
            "ko" => LanguageType.Korean,
            "vi" => LanguageType.Vietnamese,
            _ => LanguageType.English,
        };
    }

    public static LanguageCodes CodesOf(LanguageType language) => language switch
    {
        LanguageType.ChineseSimplified => new("zh-CN", "zh", "Hans", "CN"),
        LanguageType.ChineseTraditionalMO => new("zh-MO", "zh", "Hant", "MO"),
        LanguageType.ChineseTraditionalTW => new("zh-TW", "zh", "Hant", "TW"),
        LanguageType.Japanese => new("ja-JP", "ja", "Jpan", "JP"),
        LanguageType.Russian => new("ru-RU", "ru", "Cyrl", "RU"),
        LanguageType.Korean => new("ko-KR", "ko", "Kore", "KR"),
        LanguageType.Vietnamese => new("vi-VN", "vi", "Latn", "VN"),
        _ => new("en-US", "en", "Latn", "US"),
    };

    /// <summary>The language whose IETF tag is <paramref name="tag"/> (any letter case), or null.</summary>
    public static LanguageType? LanguageOfTag(string tag)
    {
        foreach (LanguageType language in allLanguages)
        {
            if (string.Equals(CodesOf(language).Tag, tag, StringComparison.OrdinalIgnoreCase)) return language;
        }
        return null;
    }

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public static string Get(string key)
    {
        if (!IsInitialised) Initialise();
        return Get(key, CurrentLanguage);
    }

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="language"/>, filled in from English, then from any
    /// language, where that one has none. A text beginning with "@" names another key, whose text is given
    /// instead. A key the table does not have is logged once and answered with the key itself, which is what
    /// the player then sees; so is a chain of "@" that comes back to a key it has passed.
    /// </summary>
    public static string Get(string key, LanguageType language)
    {
        ArgumentNullException.ThrowIfNull(key);
        TextTable texts = table ??= Prefetch.Take(TablePath, LoadTable);
        string current = key;
        HashSet<string>? passed = null;
        while (true)
        {
            if (!texts.TryGet(current, language, out string text))
            {
                Report(current, $"text lookup: no text for key \"{current}\"");
                return current;
            }
            if (text.Length < 2 || text[0] != '@') return text;
            passed ??= new HashSet<string>(StringComparer.Ordinal) { key };
            current = text[1..];
            if (!passed.Add(current))
            {
                Report(key, $"text lookup: key \"{key}\" leads through \"@\" back to \"{current}\"");
                return key;
            }
        }
    }

    /// <summary>A data text that may name a key: "@Song.Locked" is the text of that key, anything else is itself.</summary>
    public static string Resolve(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return value.Length > 1 && value[0] == '@' ? Get(value[1..]) : value;
    }

    /// <summary>Starts reading the text table on another thread; the first use of the table takes what it read.</summary>
    public static void PrefetchInBackground() => Prefetch.Start(TablePath, LoadTable);

    private static TextTable LoadTable()
    {
        // A missing table is reported by the resources; every lookup then answers with its key.
        TextAsset? asset = Resources.Load<TextAsset>(TablePath);
        return asset == null ? TextTable.Empty : TextTable.Parse(asset.Text, TablePath);
    }

    private static void Report(string key, string message)
    {
        if (reported.Add(key)) Log.Warning(message);
    }

    private static bool AskRegion()
    {
        if (emulateChinaMainland) return true;
        string region = SplitLocale(Util.GetLocale()).Region;
        if (region.Length > 0)
        {
            bool inChina = region == "CN";
            string answer = inChina ? "true" : "false";
            if (Settings.LocaleInCn != answer) Settings.LocaleInCn = answer;
            return inChina;
        }
        return string.Equals(Settings.LocaleInCn, "true", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Language (lower case), script (title case) and region (upper case) of a locale; an empty text for a part it
    /// lacks. A numeric region such as 419 has no country and counts as none.
    /// </summary>
    private static (string Language, string Script, string Region) SplitLocale(string locale)
    {
        string[] parts = locale.Split('-', '_');
        string language = parts[0].ToLowerInvariant();
        string script = "", region = "";
        int i = 1;
        if (i < parts.Length && parts[i].Length == 4)
        {
            script = char.ToUpperInvariant(parts[i][0]) + parts[i][1..].ToLowerInvariant();
            i++;
        }
        if (i < parts.Length && parts[i].Length == 2 && char.IsAsciiLetter(parts[i][0]) && char.IsAsciiLetter(parts[i][1]))
            region = parts[i].ToUpperInvariant();
        return (language, script, region);
    }

    private static bool IsChinaEmulation(string? value) => string.Equals(value, "cn", StringComparison.OrdinalIgnoreCase);

    /// <summary>Back to the state at process start, with TAVREN_REGION taken as <paramref name="regionEnv"/>.</summary>
    internal static void ResetForTests(string? regionEnv = null)
    {
        table = null;
        reported.Clear();
        chinaMainland = null;
        emulateChinaMainland = IsChinaEmulation(regionEnv);
        CurrentCulture = CultureInfo.CurrentUICulture;
        CurrentLanguage = LanguageType.English;
        IsInitialised = false;
    }
}
