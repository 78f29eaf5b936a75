/*
 * Checks the Reality rating of a player file, its cap, and the score factor and tier rules against
 * numbers worked out by hand. Each test gives its records to Record and File, which write them as
 * JSON that PlayerFile.FromJson parses, so the calculator sees a file as if loaded from the store.
 * Chart difficulties come from the static DifficultyDict, which the constructor fills and Dispose
 * clears. A chart id missing there, such as "gone", stands for a chart outside the catalogue.
 */
using Tavren.Player;
using Tavren.Scoring;

namespace Tavren.Tests.Scoring;

/// <summary>Reality of small player files whose values are worked out by hand in the comments.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class RealityCalculatorTests : IDisposable
{
    public RealityCalculatorTests()
    {
        RealityCalculator.DifficultyDict.Clear();
        // Twenty separate ids, since the rating counts twenty records: with all of them at 10, one
        // more record has to push another out to count.
        for (int i = 0; i < 20; i++) RealityCalculator.DifficultyDict["ten" + i] = 10;
        RealityCalculator.DifficultyDict["twelve"] = 12;
        RealityCalculator.DifficultyDict["eight"] = 8;
        RealityCalculator.DifficultyDict["eleven"] = 11;
        RealityCalculator.DifficultyDict["four"] = 4;
        RealityCalculator.DifficultyDict["fourhalf"] = 4.5;
        // Listed but of difficulty 0: a full combo here leaves the cap at 4, while one on "twelve"
        // raises it to 8.
        RealityCalculator.DifficultyDict["zero"] = 0;
    }

    public void Dispose() => RealityCalculator.DifficultyDict.Clear();

    /// <summary>
    /// Accuracy and level are the same in each record, so results can differ only by chart, score
    /// and badge numbers.
    /// </summary>
    private static string Record(string id, long score, params int[] statuses) =>
        $"{{\"BeatmapID\":\"{id}\",\"BestScore\":{score},\"BestAccuracy\":1,\"BestLevel\":7,\"AchievedStatus\":[{string.Join(",", statuses)}]}}";

    private static PlayerFile File(params string[] records) =>
        PlayerFile.FromJson("{\"SaveVersionCode\":1,\"SongRecords\":[" + string.Join(",", records) + "]}");

    // Twenty charts of difficulty 10 at 1,002,500: each rates 10, so raw = 10 × 15.775 / 15.775 = 10.
    private static string[] TwentyTens(params string[] more) =>
        Enumerable.Range(0, 20).Select(i => Record("ten" + i, 1_002_500)).Concat(more).ToArray();

    /// <summary>
    /// Columns are name, records, expected Reality and whether the cap cut it. The records added to
    /// the twenty tens score 0, so they add nothing to the sum and only their badge can move the
    /// cap: raw 10 becomes 4 or 8 with the flag set, or stays 10 when an all perfect on 4.5 lifts
    /// the cap far enough.
    /// </summary>
    public static TheoryData<string, string[], double, bool> Files => new()
    {
        { "no records", [], 0, false },
        // 10 × 1 / 15.775, and the all-Exact badge (2) removes the cap.
        { "one all-Exact 10", [Record("ten0", 1_010_000, 2)], 0.6339144215530903, false },
        // 1,000,000 on 12: (50,000 / 52,500 × 0.2 + 0.8) × 12 = 11.8857…; 900,000 on 8: 0.7 × 8 = 5.6;
        // 850,000 on 11: ((50,000 / 100,000 × 0.5)² + 0.4) × 11 = 5.0875; an unknown chart: 0.
        // (11.8857… + 5.6 × 0.99 + 5.0875 × 0.98 + 0) / 15.775; one full combo (4) allows 8.
        { "mixed with an unknown chart", [Record("twelve", 1_000_000, 4), Record("eight", 900_000), Record("eleven", 850_000), Record("gone", 1_010_000, 2)], 1.4209486076522526, false },
        { "twenty tens, no full combo", TwentyTens(), 4, true },
        { "twenty tens, full combo on 12", TwentyTens(Record("twelve", 0, 4)), 8, true },
        { "twenty tens, full combo on 0", TwentyTens(Record("zero", 0, 4)), 4, true },
        { "twenty tens, all perfect on 4", TwentyTens(Record("four", 0, 5)), 8, true },
        { "twenty tens, all perfect on 4.5", TwentyTens(Record("fourhalf", 0, 5)), 10, false },
        { "twenty tens, all perfect off the catalogue", TwentyTens(Record("gone", 0, 5)), 4, true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void RealityOfFixtureFiles(string name, string[] records, double expected, bool capped)
    {
        double reality = RealityCalculator.Reality(File(records), out bool overflow);
        Assert.True(Math.Abs(expected - reality) < 1e-9, $"{name}: {reality}");
        Assert.Equal(capped, overflow);
    }

    [Fact]
    public void OnlyTheTwentyBestCount()
    {
        // A 21st record at 10 changes nothing; a better one pushes the lowest out: (11.8857… + 10 × 14.775) / 15.775.
        Assert.Equal(10, RealityCalculator.Reality(File(TwentyTens(Record("eight", 1_002_500, 5), Record("ten0", 1_002_500))), out _), 9);
        // The twelve rates highest and takes the first weight, 1, leaving 15.775 − 1 = 14.775 for
        // nineteen tens. Its all-perfect badge keeps the cap from hiding the result.
        double withTwelve = RealityCalculator.Reality(File(TwentyTens(Record("twelve", 1_000_000, 5))), out _);
        Assert.Equal((11.885714285714286 + 10 * 14.775) / 15.775, withTwelve, 9);
    }

    /// <summary>
    /// The factor jumps at 800,000 (from just under 0.35 to 0.4) and at 900,000 (from just under
    /// 0.65 to 0.7), so scores one point apart pin the side each edge belongs to. It reaches 1 at
    /// 1,002,500 and stays there.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(599_999, 0)]
    [InlineData(650_000, 0.05)]
    [InlineData(799_999, 0.349995000025)] // ((99,999 / 100,000) × 0.5)² + 0.1
    [InlineData(800_000, 0.4)]
    [InlineData(899_999, 0.649995000025)]
    [InlineData(900_000, 0.7)]
    [InlineData(925_000, 0.75)]
    [InlineData(1_002_500, 1)]
    [InlineData(1_010_000, 1)]
    public void ScoreFactorBands(long score, double factor) =>
        Assert.Equal(factor, RealityCalculator.ScoreFactor(score), 9);

    /// <summary>
    /// Tiers begin at 6, 9 and 12, each lower edge included.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5.9, 0)]
    [InlineData(6, 1)]
    [InlineData(8.9, 1)]
    [InlineData(9, 2)]
    [InlineData(12, 3)]
    public void BackgroundTiers(double highest, int tier) => Assert.Equal(tier, RealityCalculator.Tier(highest));

    [Fact]
    public void HighestAllPerfectIgnoresFullCombosAndUnknownCharts()
    {
        // The twelve has only a full combo and "gone" has no difficulty, so the all perfect on 11
        // is the highest left.
        PlayerFile f = File(Record("twelve", 0, 4), Record("eight", 0, 2), Record("eleven", 0, 5), Record("gone", 0, 5));
        Assert.Equal(11, RealityCalculator.HighestAllPerfect(f));
    }
}
