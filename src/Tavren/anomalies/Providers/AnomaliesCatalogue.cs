/*
 * Maps each event name to a factory instead of a finished provider, so nothing is built until a
 * caller invokes the entry, and each invocation gives a new provider with its own fields.
 */
namespace Tavren.Anomalies;

/// <summary>How each of the game's special events is made, under the name the chart table gives it.</summary>
public static class AnomaliesCatalogue
{
    /// <summary>
    /// Names are compared ordinally, so upper and lower case count as different. Entries are set
    /// through the indexer, so a repeated name would replace the earlier entry without an
    /// exception.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<IAnomaliesProvider>> BuiltIns = new Dictionary<string, Func<IAnomaliesProvider>>(StringComparer.Ordinal)
    {
        [AnomaliesDeterminer.ZeRu] = static () => new ZeRuAnomaliesProvider(),
        [AnomaliesDeterminer.WelcomeToTavren] = static () => new WelcomeToTavrenAnomaliesProvider(),
        [AnomaliesDeterminer.DestinyDay] = static () => new DestinyDayAnomaliesProvider(),
        [AnomaliesDeterminer.RainCity] = static () => new RainCityAnomaliesProvider(),
        [AnomaliesDeterminer.Vivov] = static () => new VivovAnomaliesProvider(),
        [AnomaliesDeterminer.Sundown] = static () => new SundownAnomaliesProvider(),
        [AnomaliesDeterminer.RainWorld] = static () => new RainWorldAnomaliesProvider(),
        [AnomaliesDeterminer.HyperMemories] = static () => new HyperMemoriesAP(),
        [AnomaliesDeterminer.FireworkRain] = static () => new FireworkRainAP(),
        [AnomaliesDeterminer.InnocentWhite] = static () => new InnocentWhiteAP(),
    };
}
