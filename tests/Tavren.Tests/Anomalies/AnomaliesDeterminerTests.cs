/*
 * Checks how a chart is matched to the name of its event provider and how that name becomes a
 * provider object. Matching needs the song behind the chart, so Chart enters a song and a level in
 * the static GameSettings.ChartDict before returning the model. Registered factories are static as
 * well; Dispose takes both kinds of entry out again, so later tests see the built-in state.
 */
using Tavren.Anomalies;
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Tests.Anomalies;

[Collection(StaticStateCollection.Name)]
public sealed class AnomaliesDeterminerTests : IDisposable
{
    private readonly List<string> added = new();

    /// <summary>
    /// The returned model carries nothing but its UID. The song ID and the immerse tag can only be
    /// reached through the catalogue entry made here, so a test has to call this before it asks for
    /// a provider.
    /// </summary>
    private BeatmapModel Chart(string uid, string songId = "song", string immerseTag = "")
    {
        var song = new BeatmapObject { SongID = songId, ImmerseTag = immerseTag };
        var level = new BeatmapObject.DifficultyObject { BeatmapID = uid, Difficulty = "Cloudburst" };
        song.Levels.Add(level);
        GameSettings.ChartDict[uid] = (song, level);
        added.Add(uid);
        return new BeatmapModel { BeatmapUID = uid };
    }

    public void Dispose()
    {
        foreach (string uid in added) GameSettings.ChartDict.Remove(uid);
        AnomaliesDeterminer.Unregister(AnomaliesDeterminer.RainWorld);
    }

    /// <summary>
    /// The columns are chart UID, song ID, immerse tag and expected provider name, where null means
    /// that no row matches. The rows with "any-chart" can match by song ID alone, and the last one
    /// shows that a tag other than the known one chooses nothing.
    /// </summary>
    public static TheoryData<string, string, string, string?> Rows => new()
    {
        { "217898b1-4806-401f-adf5-740e9d72b66e", "s", "", AnomaliesDeterminer.ZeRu },
        { "364be32e-f685-4efb-80b5-64281c93939d", "s", "", AnomaliesDeterminer.WelcomeToTavren },
        { "63b8512d-ac16-4026-bfee-1317d860ab82", "s", "", AnomaliesDeterminer.DestinyDay },
        { "858f698c-4bd9-40f0-aa8b-793021e0c550", "s", "", AnomaliesDeterminer.RainCity },
        { "1104f25d-2493-4bc7-9172-b262d36488ac", "s", "", AnomaliesDeterminer.Vivov },
        // A chart of its own UID row still goes to the UID rows before the song's tag is looked at.
        { "606be389-ad01-41e3-a1ba-e7b355d16948", "s", "RainWorld", AnomaliesDeterminer.Sundown },
        { "ed40cd1b-2741-415a-be81-6fcc63db4044", "s", "", AnomaliesDeterminer.HyperMemories },
        // The tag's row comes before the memories chart's own row.
        { "ed40cd1b-2741-415a-be81-6fcc63db4044", "s", "RainWorld", AnomaliesDeterminer.RainWorld },
        { "any-chart", "6321c34d-d176-4850-a27d-0595efd01d20", "", AnomaliesDeterminer.FireworkRain },
        { "any-chart", "c41460e1-0352-4b89-bcd7-b49c90a20e82", "", AnomaliesDeterminer.InnocentWhite },
        { "any-chart", "s", "Rainy", null },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheFirstMatchingRowChoosesTheProvider(string uid, string songId, string tag, string? expected)
    {
        Assert.Equal(expected, AnomaliesDeterminer.ProviderFor(Chart(uid, songId, tag)));
    }

    [Fact]
    public void AChartOutsideTheCatalogueHasNoEvent()
    {
        // This UID has a row of its own, yet the answer is null because the chart was not put in
        // the catalogue first. A null chart gives null as well and does not throw.
        Assert.Null(AnomaliesDeterminer.ProviderFor(new BeatmapModel { BeatmapUID = "1104f25d-2493-4bc7-9172-b262d36488ac" }));
        Assert.Null(AnomaliesDeterminer.ProviderFor(null));
    }

    [Fact]
    public void EachCallMakesAFreshProviderAndARegistrationStandsInForTheBuiltInOne()
    {
        BeatmapModel chart = Chart("c", immerseTag: "RainWorld");
        Assert.IsType<RainWorldAnomaliesProvider>(AnomaliesDeterminer.CreateAnomaliesByChart(chart));

        // The factory is registered under the built-in provider's name and takes precedence over
        // it until it is unregistered.
        AnomaliesDeterminer.Register(AnomaliesDeterminer.RainWorld, () => new Quiet());
        IAnomaliesProvider? first = AnomaliesDeterminer.CreateAnomaliesByChart(chart);
        IAnomaliesProvider? second = AnomaliesDeterminer.CreateAnomaliesByChart(chart);
        Assert.IsType<Quiet>(first);
        // The factory runs on each call, so a provider may keep the state of one play in its
        // fields.
        Assert.NotSame(first, second);

        // The result music's default, inherited by a provider that says nothing about it.
        Assert.False(first!.OverrideSummaryBGM(out AudioClip? clip, out float pos));
        Assert.Null(clip);
        Assert.Equal(0f, pos);

        AnomaliesDeterminer.Unregister(AnomaliesDeterminer.RainWorld);
        Assert.IsType<RainWorldAnomaliesProvider>(AnomaliesDeterminer.CreateAnomaliesByChart(chart));
        // An unknown name gives null, not an exception.
        Assert.Null(AnomaliesDeterminer.Create("NoSuchProvider"));
    }

    /// <summary>
    /// Leaves out OverrideSummaryBGM, so a call lands in the interface's default body. That body
    /// can only be reached through a reference of the interface type, which is what the test above
    /// holds.
    /// </summary>
    private sealed class Quiet : IAnomaliesProvider
    {
        public bool CanEnable() => true;
        public void Initialize(Dictionary<string, GameObject> resources) { }
        public bool HandleEndPlay() => false;
        public void Clear() { }
        public AnomaliesTimings[] ConfigureTimings() => [];
    }
}
