namespace Tavren.Scoring;

/// <summary>
/// Reality, the player's rating: every chart's best score turned into a per-chart rating, the twenty best
/// averaged with falling weights, and the result held under a cap that full combos and all-perfects lift.
/// Never stored; recomputed from the player file whenever it is shown.
/// </summary>
public static class RealityCalculator
{
    /// <summary>Weights of the twenty best ratings, best first. They sum to 15.775.</summary>
    public static readonly double[] B20Weight =
    [
        1.0, 0.99, 0.98, 0.97, 0.96, 0.9, 0.875, 0.85, 0.825, 0.8, 0.775, 0.75, 0.725, 0.7, 0.675, 0.65, 0.625, 0.6, 0.575, 0.55,
    ];

    /// <summary>The sum of all twenty weights: the divisor even for a player with fewer records.</summary>
    public const double WeightSum = 15.775;

    /// <summary>
    /// Chart ID → difficulty value, filled once from the song catalogue by the first rating display. A record
    /// of a chart missing here rates 0.
    /// </summary>
    public static readonly Dictionary<string, double> DifficultyDict = new(StringComparer.Ordinal);

    /// <summary>The rating of <paramref name="file"/>; <paramref name="overflow"/> tells whether the cap lowered it.</summary>
    public static double Reality(IRecordBook file, out bool overflow)
    {
        ArgumentNullException.ThrowIfNull(file);
        IReadOnlyList<IRatedRecord> records = file.RatedRecords;
        var ratings = new double[records.Count];
        for (int i = 0; i < records.Count; i++) ratings[i] = Rating(records[i]);
        Array.Sort(ratings);
        Array.Reverse(ratings);
        double sum = 0;
        int n = Math.Min(B20Weight.Length, ratings.Length);
        for (int i = 0; i < n; i++) sum += ratings[i] * B20Weight[i];
        double raw = sum / WeightSum;

        double cap = Cap(records);
        overflow = raw > cap;
        return Math.Min(raw, cap);
    }

    /// <summary>
    /// The cap: 4 to begin with; a full combo lifts it to the chart's ceiling(d × 0.25 + 1) × 4 but no higher
    /// than 8; an all-perfect lifts it to that without the limit. 12 or more is no cap at all.
    /// </summary>
    public static double Cap(IReadOnlyList<IRatedRecord> records)
    {
        double cap = 4;
        foreach (IRatedRecord r in records)
        {
            if (!IsFullCombo(r) || !DifficultyDict.TryGetValue(r.BeatmapID, out double d)) continue;
            cap = Math.Max(cap, CapOf(d));
        }
        cap = Math.Min(cap, 8);
        foreach (IRatedRecord r in records)
        {
            if (!IsAllPerfect(r) || !DifficultyDict.TryGetValue(r.BeatmapID, out double d)) continue;
            cap = Math.Max(cap, CapOf(d));
        }
        return cap >= 12 ? double.PositiveInfinity : cap;
    }

    private static double CapOf(double difficulty) => Math.Ceiling(difficulty * 0.25 + 1) * 4;

    /// <summary>The rating of one record: the score factor times the chart's difficulty value.</summary>
    public static double Rating(IRatedRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!DifficultyDict.TryGetValue(record.BeatmapID, out double difficulty)) return 0;
        return ScoreFactor(record.BestScore) * difficulty;
    }

    /// <summary>
    /// 0 below 600,000 rising to 1 at 1,002,500, in bands; it jumps at 800,000 (0.35 → 0.4) and at 900,000
    /// (0.65 → 0.7). The score is taken in single precision, as the rating always has been.
    /// </summary>
    public static double ScoreFactor(long bestScore)
    {
        double s = MathF.Min(bestScore, 1_002_500f);
        if (s < 600_000) return 0;
        if (s < 700_000) return (s - 600_000) / 100_000 * 0.1;
        if (s < 800_000) return Square((s - 700_000) / 100_000 * 0.5) + 0.1;
        if (s < 900_000) return Square((s - 800_000) / 100_000 * 0.5) + 0.4;
        if (s < 950_000) return (s - 900_000) / 50_000 * 0.1 + 0.7;
        return (s - 950_000) / 52_500 * 0.2 + 0.8;
    }

    /// <summary>The highest difficulty among all-perfect charts, 0 if none: what picks the display's background.</summary>
    public static double HighestAllPerfect(IRecordBook file)
    {
        double best = 0;
        foreach (IRatedRecord r in file.RatedRecords)
            if (IsAllPerfect(r) && DifficultyDict.TryGetValue(r.BeatmapID, out double d) && d > best) best = d;
        return best;
    }

    /// <summary>The display's background tier: 0 below 6, 1 below 9, 2 below 12, else 3.</summary>
    public static int Tier(double highestAllPerfect) => highestAllPerfect switch
    {
        < 6 => 0,
        < 9 => 1,
        < 12 => 2,
        _ => 3,
    };

    private static bool IsFullCombo(IRatedRecord r) =>
        r.AchievedStatus.Contains(SummaryStatus.AllPerfect) || r.AchievedStatus.Contains(SummaryStatus.FullCombo)
        || r.AchievedStatus.Contains(SummaryStatus.RhythmOfRain);

    private static bool IsAllPerfect(IRatedRecord r) =>
        r.AchievedStatus.Contains(SummaryStatus.AllPerfect) || r.AchievedStatus.Contains(SummaryStatus.RhythmOfRain);

    private static double Square(double x) => x * x;
}
