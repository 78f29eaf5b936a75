/*
 * Tests how a play's result adds up points, accuracy, combo and health from single judgements.
 * Play switches modifiers on, takes their snapshot and resets a HitResult on a generated chart;
 * the Judge helpers then feed it notes, and the tests read the totals. Other tests call the points
 * formula directly or fill in the statistic by hand. The modifiers are static state, so they are
 * reset before and after each test, and the class belongs to the collection for static state.
 */
using Tavren.Chart;
using Tavren.Play;
using Tavren.Scoring;

namespace Tavren.Tests.Scoring;

[Collection(StaticStateCollection.Name)]
public sealed class HitResultTests : IDisposable
{
    /// <summary>
    /// Flags left on by another test would change the judgement windows and the health rules here.
    /// </summary>
    public HitResultTests() => Mods.Reset();

    public void Dispose() => Mods.Reset();

    /// <summary>A chart of <paramref name="taps"/> taps, one per beat: its combo count is the number of taps.</summary>
    private static BeatmapModel Chart(int taps)
    {
        var map = new BeatmapModel { LineCount = 1 };
        map.BPMList.Add(new BeatmapModel.BPMData { BPM = 120 });
        for (int i = 0; i < taps; i++)
            map.NoteList.Add(new BeatmapModel.NoteData { From = new[] { i, 0, 1 }, To = new[] { i, 0, 1 } });
        return map;
    }

    /// <summary>
    /// The order matters: the flags are set, SetCache takes the snapshot, and Reset then picks the
    /// judgement windows from it. A flag set after SetCache would not count for this play.
    /// </summary>
    private static HitResult Play(int taps, params Mods.Mod[] on)
    {
        foreach (Mods.Mod m in on) Mods.Data[m] = true;
        Mods.SetCache();
        var result = new HitResult();
        result.Reset(Chart(taps));
        return result;
    }

    /// <summary>Feed one judged note the way judgement does, in its order.</summary>
    private static void Judge(HitResult r, JudgeLevel level, float bias = 0f)
    {
        // Only an Exact gives health. A new play starts at the ceiling of 100, so the gain shows
        // only after a loss.
        if (level == JudgeLevel.Exact) r.HP += 1;
        r.Count(level, bias);
    }

    /// <summary>
    /// Any letter other than E, P, G and B is a Miss. The error is 0 for all of them, so these
    /// plays suit checks of combo and accuracy, not points lost to timing.
    /// </summary>
    private static void Judge(HitResult r, string levels)
    {
        foreach (char c in levels) Judge(r, c switch
        {
            'E' => JudgeLevel.Exact, 'P' => JudgeLevel.Perfect, 'G' => JudgeLevel.Good, 'B' => JudgeLevel.Bad, _ => JudgeLevel.Miss,
        });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(1000)]
    [InlineData(9999)]
    public void EveryNoteExactScoresExactlyTheTop(int notes)
    {
        // Counts such as 3 and 7 do not divide the top score evenly, so adding up rounded shares
        // would miss it. The full sum divided by the note count gives 1,010,000 exactly.
        HitResult r = Play(notes);
        for (int i = 0; i < notes; i++) Judge(r, JudgeLevel.Exact);

        Assert.Equal(1_010_000L, r.Score);
        Assert.Equal(1f, r.Accuracy);
        Assert.True(r.AllExact() && r.AllPerfect() && r.AllCombo());
        Assert.Equal((notes, notes, notes), (r.Combo, r.MaxCombo, r.Hit));
        Assert.Equal(100f, r.HP);
    }

    // One note judged at the given error; the score of a one-note chart is that note's points, truncated.
    //   Perfect 50 ms: 1,270,000 − 7,428,571.396944474 × 0.0500000007 (the float 0.05) ≈ 898,571.42
    //   Good 100 ms:   1,200,000 − 6,428,571.4012019485 × 0.1000000015 ≈ 557,142.85
    //   Bad 150 ms:    3,099,999.9006589293 − 19,999,999.205271434 × 0.150000006 ≈ 99,999.90
    //   Miss: nothing. Accuracy weights 1, 0.5, 0.1, 0.
    [Theory]
    [InlineData(JudgeLevel.Perfect, 0.05f, 898_571L, 1f, 1, true)]
    [InlineData(JudgeLevel.Perfect, -0.05f, 898_571L, 1f, 1, true)]
    [InlineData(JudgeLevel.Good, 0.1f, 557_142L, 0.5f, 1, true)]
    [InlineData(JudgeLevel.Bad, -0.15f, 99_999L, 0.1f, 0, false)]
    [InlineData(JudgeLevel.Miss, 0f, 0L, 0f, 0, false)]
    public void OneJudgementBelowExact(JudgeLevel level, float bias, long score, float accuracy, int combo, bool allCombo)
    {
        // The chart has one note, so the division by the combo count changes nothing. The rows
        // with a negative error show that only its size matters.
        HitResult r = Play(1);
        Judge(r, level, bias);

        Assert.Equal(score, r.Score);
        Assert.Equal(accuracy, r.Accuracy);
        Assert.Equal((combo, allCombo, level == JudgeLevel.Perfect), (r.Combo, r.AllCombo(), r.AllPerfect()));
        Assert.False(r.AllExact());
        Assert.Equal(1, r.Statistic[level]);
    }

    [Fact]
    public void PointsOfSeveralNotesAddBeforeDividing()
    {
        // Truncating each note's share first would give 252,500 + 224,642 + 139,285 = 616,427, one
        // less than the score expected here.
        HitResult r = Play(4);
        Judge(r, JudgeLevel.Exact);
        Judge(r, JudgeLevel.Perfect, 0.05f);
        Judge(r, JudgeLevel.Good, -0.1f);
        Judge(r, JudgeLevel.Miss);

        // (1,010,000 + 898,571.42 + 557,142.85 + 0) ÷ 4 = 616,428.57
        Assert.Equal(616_428L, r.Score);
        Assert.Equal(0.625f, r.Accuracy); // (1 + 1 + 0.5 + 0) ÷ 4
        Assert.Equal(new JudgeResultStatistic { Exact = 1, Perfect = 1, Good = 1, Miss = 1 }, r.Statistic);
    }

    /// <summary>
    /// Neighbouring levels must agree at a shared edge: Perfect and Good both give 750,000 at 70
    /// ms, Good and Bad both 300,000 at 140 ms. The strict edges are 0.7 times the normal ones, for
    /// example 35 × 0.7 = 24.5 ms.
    /// </summary>
    [Theory]
    [InlineData(false, JudgeLevel.Perfect, 0.035f, 1_010_000)]
    [InlineData(false, JudgeLevel.Perfect, 0.07f, 750_000)]
    [InlineData(false, JudgeLevel.Good, 0.07f, 750_000)]
    [InlineData(false, JudgeLevel.Good, 0.14f, 300_000)]
    [InlineData(false, JudgeLevel.Bad, 0.14f, 300_000)]
    [InlineData(false, JudgeLevel.Bad, 0.155f, 0)]
    [InlineData(true, JudgeLevel.Perfect, 0.0245f, 1_010_000)]
    [InlineData(true, JudgeLevel.Bad, 0.098f, 300_000)]
    [InlineData(true, JudgeLevel.Bad, 0.1085f, 0)]
    public void PointsMeetAtTheWindowEdges(bool strict, JudgeLevel level, float bias, double points)
    {
        Assert.Equal(points, HitResult.Points(level, bias, JudgeWindows.For(strict)), 6);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PointsNeverRiseWithTheErrorNorPassAnExact(bool strict)
    {
        JudgeWindows w = JudgeWindows.For(strict);
        double previous = HitResult.ExactPoints;
        // Steps of 50 µs from 0 to 160 ms, which runs past the 155 ms edge of the normal windows
        // and so takes in Miss as well.
        for (int us = 0; us <= 160_000; us += 50)
        {
            float error = us / 1_000_000f;
            // The level comes from the windows themselves, so each error is scored with the level
            // that judgement would give it.
            double p = HitResult.Points(w.Level(error), error, w);
            Assert.InRange(p, -1e-6, HitResult.ExactPoints);
            // The small tolerance allows for rounding where two bands meet.
            Assert.True(p <= previous + 1e-6, $"{p} after {previous} at {error}");
            previous = p;
        }
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1f)]        // nothing judged yet
    [InlineData(2, 0, 0, 0, 1, 0.6666f)]  // 2 ÷ 3, cut
    [InlineData(2, 0, 1, 0, 0, 0.8333f)]  // 2.5 ÷ 3, cut
    [InlineData(1, 1, 1, 1, 1, 0.52f)]    // (1 + 1 + 0.5 + 0.1) ÷ 5
    [InlineData(0, 0, 0, 3, 0, 0.1f)]
    [InlineData(39, 0, 0, 0, 11, 0.78f)]  // exactly 78 %, not 77.99 %
    [InlineData(95, 0, 0, 0, 5, 0.95f)]   // reaches the single-precision S bar
    [InlineData(0, 9998, 0, 0, 1, 0.9998f)] // 0.99989999…, cut rather than rounded up
    public void AccuracyIsCutToHundredthsOfAPercent(int exact, int perfect, int good, int bad, int miss, float expected)
    {
        // Filled in directly, without Reset or Count, so Hit has to be kept equal to the sum of
        // the statistic by hand.
        var r = new HitResult
        {
            Statistic = new JudgeResultStatistic { Exact = exact, Perfect = perfect, Good = good, Bad = bad, Miss = miss },
            Hit = exact + perfect + good + bad + miss,
        };
        Assert.Equal(expected, r.Accuracy);
    }

    /// <summary>
    /// Exact, Perfect and Good carry the combo on; Bad and Miss set it to 0 while the maximum
    /// stays. EEMEEEG counts 2, 0, then 4, so both numbers are 4, but the full combo is lost.
    /// </summary>
    [Theory]
    [InlineData("EGPE", 4, 4, true)]
    [InlineData("EEBE", 1, 2, false)]
    [InlineData("EEMEEEG", 4, 4, false)]
    [InlineData("EEEMEE", 2, 3, false)]
    [InlineData("M", 0, 0, false)]
    public void BadAndMissBreakTheCombo(string levels, int combo, int maxCombo, bool allCombo)
    {
        HitResult r = Play(levels.Length);
        Judge(r, levels);
        Assert.Equal((combo, maxCombo, allCombo), (r.Combo, r.MaxCombo, r.AllCombo()));
    }

    [Fact]
    public void ThreeNotesWithOneMiss()
    {
        HitResult r = Play(3);
        Judge(r, "EEM");
        Assert.Equal(673_333L, r.Score); // 2,020,000 ÷ 3, truncated
        Assert.Equal(0.6666f, r.Accuracy);
        Assert.Equal((false, 2), (r.AllCombo(), r.MaxCombo));
    }

    /// <summary>
    /// Health is held between 0 and 100. Reaching exactly 0 does not fail the play; only a value
    /// below 0 does. Under NoDead any value written leaves it at 100.
    /// </summary>
    [Theory]
    [InlineData(false, 150f, 100f, ResultStatus.None)]
    [InlineData(false, 40f, 40f, ResultStatus.None)]
    [InlineData(false, 0f, 0f, ResultStatus.None)]
    [InlineData(false, -0.5f, 0f, ResultStatus.Failed)]
    [InlineData(true, 40f, 100f, ResultStatus.None)]
    [InlineData(true, -50f, 100f, ResultStatus.None)]
    public void HealthIsPinnedAndRunningOutFailsThePlay(bool noDead, float written, float health, ResultStatus status)
    {
        HitResult r = noDead ? Play(1, Mods.Mod.NoDead) : Play(1);
        int failures = 0;
        // Counts the event itself, since the status alone could not show that it was raised twice.
        r.HealthRanOut += _ => failures++;

        r.HP = written;
        r.HP = written; // a second fall below zero is not a second failure

        Assert.Equal((health, status), (r.HP, r.Status));
        Assert.Equal(status == ResultStatus.Failed ? 1 : 0, failures);
    }

    [Fact]
    public void ResetStartsAFreshPlayUnderTheNewSnapshot()
    {
        HitResult r = Play(2);
        // Leaves counts, combo, points and a failure behind, so that each value compared after the
        // Reset has something to clear, apart from Late, which stays at 0.
        Judge(r, "EB");
        r.Early = 3;
        r.HP = -1;
        Assert.Equal(ResultStatus.Failed, r.Status);

        // The flag changes while the old play still exists; the Reset below is what makes the
        // result take up the new snapshot.
        Mods.Data[Mods.Mod.StrictJudge] = true;
        Mods.SetCache();
        BeatmapModel next = Chart(1);
        r.Reset(next);

        Assert.Same(next, r.Playing);
        Assert.Equal((0, 0, 0, 0, 0, 0d), (r.Hit, r.Combo, r.MaxCombo, r.Early, r.Late, r.OriginScore));
        Assert.Equal((100f, ResultStatus.None, default(JudgeResultStatistic)), (r.HP, r.Status, r.Statistic));

        // Under strict windows the Perfect band starts at 24.5 ms, so that is still worth a full Exact.
        Assert.Same(JudgeWindows.Strict, r.Windows);
        Judge(r, JudgeLevel.Perfect, 0.0245f);
        Assert.Equal(1_010_000L, r.Score);
    }

    [Fact]
    public void NotesCountedWithoutPointsKeepTheirExactsButLowerTheScore()
    {
        // A play started part-way through the chart counts the skipped notes as Exact with no points.
        HitResult r = Play(2);
        // Each call counts one note. Of the two notes only the other brings points: 1,010,000 ÷ 2
        // = 505,000.
        r.CountSkipped();
        Judge(r, JudgeLevel.Exact);

        Assert.True(r.AllExact());
        Assert.Equal(505_000L, r.Score);
    }

    [Fact]
    public void EmptyChartScoresNothing()
    {
        // The combo count is the divisor of the score, so zero notes must give 0 and not a failed
        // division.
        HitResult r = Play(0);
        Assert.Equal((0L, 0L), (r.Score, r.TotalCombo));
    }

    [Fact]
    public void StatisticIndexerCoversEachLevelAndRejectsOthers()
    {
        var s = new JudgeResultStatistic();
        // Gives each level its own number, 10 to 14, so two levels mapped to the same or a swapped
        // field would show in the comparison.
        foreach (JudgeLevel level in Enum.GetValues<JudgeLevel>()) s[level] = 10 + (int)level;
        Assert.Equal(new JudgeResultStatistic { Miss = 10, Bad = 11, Good = 12, Perfect = 13, Exact = 14 }, s);

        // The values just below and just above the defined range, for both reading and writing.
        foreach (JudgeLevel bad in new[] { (JudgeLevel)(-1), (JudgeLevel)5 })
        {
            Assert.Throws<ArgumentOutOfRangeException>("judge", () => s[bad]);
            Assert.Throws<ArgumentOutOfRangeException>("judge", () => s[bad] = 1);
        }

        HitResult r = Play(1);
        // The error must come before anything is added: the statistic and the points are still at
        // their defaults afterwards.
        Assert.Throws<ArgumentOutOfRangeException>("judge", () => r.AddJudge((JudgeLevel)7, 0f));
        Assert.Equal((default(JudgeResultStatistic), 0d), (r.Statistic, r.OriginScore));
    }
}
