using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;

namespace Tavren.Anomalies;

/// <summary>
/// Which special event a chart carries. The rows are tried in order and the first match wins; a chart that
/// no row matches, or that is not in the catalogue, has none. Each call makes a fresh provider.
/// </summary>
/// <remarks>
/// Each row names a provider; the game's own are made as <see cref="AnomaliesCatalogue"/> says. A registration
/// replaces the built-in provider of that name until it is forgotten (tests put recorders in their place).
/// </remarks>
public static class AnomaliesDeterminer
{
    public const string ZeRu = "ZeRuAnomaliesProvider";
    public const string WelcomeToTavren = "WelcomeToTavrenAnomaliesProvider";
    public const string DestinyDay = "DestinyDayAnomaliesProvider";
    public const string RainCity = "RainCityAnomaliesProvider";
    public const string Vivov = "VivovAnomaliesProvider";
    public const string Sundown = "SundownAnomaliesProvider";
    public const string RainWorld = "RainWorldAnomaliesProvider";
    public const string HyperMemories = "HyperMemoriesAP";
    public const string FireworkRain = "FireworkRainAP";
    public const string InnocentWhite = "InnocentWhiteAP";

    private static readonly string[] ZeRuCharts =
        ["9a55b865-0860-41b9-9f78-bc5209bc9f44", "217898b1-4806-401f-adf5-740e9d72b66e", "375f0d93-82e2-4350-9b46-98c3dd836305", "9953eae4-4f60-4cfe-a8c3-9ada13a4b1ca"];
    // The fourth is Destiny Day's Cloudburst, where a full ZeRu run on Cloudburst arrives after the video.
    private static readonly string[] DestinyDayCharts =
        ["04d821ff-493a-421d-83a5-a61a59b2d3d3", "4144b702-77bd-4ff4-9ba0-aa7c70b2bab5", "63b8512d-ac16-4026-bfee-1317d860ab82", "5fb8b11b-ec37-418b-a9aa-a56278ddcf9c"];
    private static readonly string[] RainCityCharts =
        ["e69b4e77-ccb2-4694-ba88-7209ed097783", "acdab435-5aa3-45de-a815-9dbb7cd13130", "858f698c-4bd9-40f0-aa8b-793021e0c550"];
    private const string WelcomeChart = "364be32e-f685-4efb-80b5-64281c93939d";
    private const string VivovChart = "1104f25d-2493-4bc7-9172-b262d36488ac";
    private const string SundownChart = "606be389-ad01-41e3-a1ba-e7b355d16948";
    private const string HyperMemoriesChart = "ed40cd1b-2741-415a-be81-6fcc63db4044";
    private const string FireworkRainSong = "6321c34d-d176-4850-a27d-0595efd01d20";
    private const string InnocentWhiteSong = "c41460e1-0352-4b89-bcd7-b49c90a20e82";

    private static readonly Dictionary<string, Func<IAnomaliesProvider>> Factories = new(StringComparer.Ordinal);

    /// <summary>Main colour of the memories event where the table starts it.</summary>
    public static readonly Runtime.Color HyperMemoriesColor = new(0.4f, 0.6f, 0.7f, 1f);

    /// <summary>Makes the provider of that name this way instead of the built-in one; a later registration replaces an earlier one.</summary>
    public static void Register(string provider, Func<IAnomaliesProvider> create) => Factories[provider] = create;

    /// <summary>Forgets a registration: the built-in provider of that name is made again.</summary>
    public static void Unregister(string provider) => Factories.Remove(provider);

    /// <summary>A fresh provider of that name, or none when the name is unknown.</summary>
    public static IAnomaliesProvider? Create(string provider)
    {
        if (Factories.TryGetValue(provider, out Func<IAnomaliesProvider>? create)) return create();
        return AnomaliesCatalogue.BuiltIns.TryGetValue(provider, out create) ? create() : null;
    }

    public static IAnomaliesProvider? CreateAnomaliesByCurrentChart() => CreateAnomaliesByChart(BeatmapLoader.Playing);

    public static IAnomaliesProvider? CreateAnomaliesByChart(BeatmapModel? chart)
    {
        string? provider = ProviderFor(chart);
        return provider == null ? null : Create(provider);
    }

    /// <summary>The name of the provider the table gives the chart, or none.</summary>
    public static string? ProviderFor(BeatmapModel? chart)
    {
        if (chart == null) return null;
        string uid = chart.BeatmapUID;
        if (!GameSettings.ChartDict.TryGetValue(uid, out (BeatmapObject Song, BeatmapObject.DifficultyObject Level) entry)) return null;
        BeatmapObject song = entry.Song;
        if (Array.IndexOf(ZeRuCharts, uid) >= 0) return ZeRu;
        if (uid == WelcomeChart) return WelcomeToTavren;
        if (Array.IndexOf(DestinyDayCharts, uid) >= 0) return DestinyDay;
        if (Array.IndexOf(RainCityCharts, uid) >= 0) return RainCity;
        if (uid == VivovChart) return Vivov;
        if (uid == SundownChart) return Sundown;
        if (song.ImmerseTag == "RainWorld") return RainWorld;
        if (uid == HyperMemoriesChart) return HyperMemories;
        if (song.SongID == FireworkRainSong) return FireworkRain;
        if (song.SongID == InnocentWhiteSong) return InnocentWhite;
        return null;
    }
}
