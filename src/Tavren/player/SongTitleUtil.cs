using Tavren.Chart;

namespace Tavren.Player;

/// <summary>Writes a song's title under the player's title policy; every screen that names a song asks here.</summary>
public static class SongTitleUtil
{
    public const string UnsupportedPolicyMessage = "不支持的曲目标题策略";
    public const string NotDefinedCulture = "NotDefined";

    private static TitlePolicy? policy;

    /// <summary>The policy in use: read from the setting when first asked for; the settings screen sets it directly.</summary>
    public static TitlePolicy Policy
    {
        get => policy ??= (TitlePolicy)Settings.SongTitlePolicy;
        set => policy = value;
    }

    /// <summary>The languages the device speaks; the game's own language counts as well.</summary>
    public static Func<IEnumerable<Localization.LanguageType>> DeviceLanguages =
        static () => [Localization.DeviceLanguage()];

    public static string GetSongTitle(BeatmapMetaData meta) => GetSongTitle(meta, Policy);

    public static string GetSongTitle(BeatmapMetaData meta, TitlePolicy policy)
    {
        string title = meta.Title ?? "";
        string latin = meta.LatinTitle ?? "";
        switch (policy)
        {
            case TitlePolicy.AlwaysOriginal:
                return title;
            case TitlePolicy.AlwaysLatin:
                return latin.Length > 0 ? latin : title;
            case TitlePolicy.AlwaysBoth:
                return latin.Length == 0 ? title : title + " (" + latin + ")";
            case TitlePolicy.CultureFriendly:
            case TitlePolicy.CultureGreedy:
                if (string.IsNullOrWhiteSpace(latin)) return title;
                if (SpokenHere(meta.TitleCulture)) return title;
                return policy == TitlePolicy.CultureFriendly ? latin : title + " (" + latin + ")";
            default:
                throw new InvalidOperationException(UnsupportedPolicyMessage);
        }
    }

    /// <summary>The title's languages (none "NotDefined") include one the device speaks or the game shows.</summary>
    private static bool SpokenHere(List<string>? cultures)
    {
        if (cultures == null || cultures.Count == 0 || cultures.Contains(NotDefinedCulture)) return false;
        foreach (string name in cultures)
        {
            if (!Enum.TryParse(name, out Localization.LanguageType language)) continue;
            if (language == Localization.CurrentLanguage) return true;
            foreach (Localization.LanguageType spoken in DeviceLanguages())
            {
                if (spoken == language) return true;
            }
        }
        return false;
    }

    internal static void ResetForTests()
    {
        policy = null;
        DeviceLanguages = static () => [Localization.DeviceLanguage()];
    }
}
