/*
 * Pins the rules that turn a play's numbers into the texts and counter steps of the result screen.
 * The tests call static functions with plain values and need no engine or player file; the one on
 * result accuracy fills a HitResult of its own. The counter rules work one step at a time, with
 * the caller feeding the shown value or the remaining gap back in.
 */
using System.Globalization;
using Tavren.Scoring;

namespace Tavren.Tests.Scoring;

public sealed class SummaryRulesTests
{
    /// <summary>
    /// The value is cut, not rounded: 12.7 shows 12 with a plus. The name matters too, as "Special"
    /// drops the number altogether.
    /// </summary>
    [Theory]
    [InlineData("Cloudburst", 12.7, "Cloudburst <b>12</b><b><sup>+</sup></b>")]
    [InlineData("Cloudburst", 12.5, "Cloudburst <b>12</b>")]
    [InlineData("Clear", 13.5, "Clear <b>13</b><b><sup>+</sup></b>")]
    [InlineData("Drizzle", 3, "Drizzle <b>3</b>")]
    [InlineData("Special", 15.9, "Special")]
    public void DifficultyCaption(string name, double value, string expected) =>
        Assert.Equal(expected, SummaryRules.DifficultyText(name, value));

    /// <summary>
    /// A fall is shown as no change (4.00 to 3.99 gives +0.00), and the overflow flag replaces the
    /// number with the notice.
    /// </summary>
    [Theory]
    [InlineData(1.20, 1.32, false, "+0.12")]
    [InlineData(1.20, 1.20, false, "+0.00")]
    [InlineData(4.00, 4.00, true, "⚠ LIMITED")]
    [InlineData(4.00, 3.99, false, "+0.00")]
    public void RealityChange(double before, double after, bool overflow, string expected) =>
        Assert.Equal(expected, SummaryRules.RealityChangeText(before, after, overflow));

    [Fact]
    public void AccuracyCounterClosesInOnItsTarget()
    {
        var shown = new List<int>();
        int v = 10000;
        // Values are hundredths of a percent. The loop ends only when a step lands exactly on
        // 9000; the gap shrinks 1000, 200, 35, 13, 5, 0.
        while (v != 9000)
        {
            v = SummaryRules.AccuracyStep(v, 9000);
            shown.Add(v);
        }
        Assert.Equal([9200, 9035, 9013, 9005, 9000], shown);
    }

    /// <summary>
    /// The whole part is padded to two digits, so 950 hundredths reads 09.50%.
    /// </summary>
    [Theory]
    [InlineData(9876, "98.76%")]
    [InlineData(950, "09.50%")]
    [InlineData(10000, "100.00%")]
    [InlineData(5, "00.05%")]
    public void AccuracyCounterText(int hundredths, string expected) =>
        Assert.Equal(expected, SummaryRules.AccuracyText(hundredths, CultureInfo.InvariantCulture));

    /// <summary>The result screen's accuracy has the hundredths it is cut to, in any culture (en-US's own percent has three).</summary>
    [Theory]
    [InlineData("en-US", "98.61%")]
    [InlineData("", "98.61 %")]
    [InlineData("zh-CN", "98.61%")]
    public void ResultAccuracyHasTwoDecimals(string culture, string expected)
    {
        var r = new HitResult();
        r.Reset(new Tavren.Chart.BeatmapModel());
        // 9,861 Exact of 10,000 judged is 98.61 %. Both are set after Reset, which prepares the
        // result for an empty chart.
        r.Hit = 10_000;
        r.Statistic.Exact = 9_861;
        // Passing the full CountDuration as the time asks for the final value, not one on the way
        // up.
        Assert.Equal(expected, SummaryScoreDisplay.Format(SummaryScoreDisplay.DisplayType.Accuracy, r, SummaryScoreDisplay.CountDuration, CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void ScoreCounterStepsByOddNotesAndNeverPassesTheScore()
    {
        long unit = SummaryRules.ScoreStepUnit(100); // 10,100 a note
        Assert.Equal(10_100, unit);
        // One note behind at 60 frames a second: 1 note × (1/60 ÷ 1/30) ÷ 2 = a quarter of a note.
        Assert.Equal(2525, SummaryRules.ScoreIncrement(10_100, unit, 1f / 60f));
        // Two notes behind rounds up to three: 3 × 10,100 × 0.5 ÷ 2 = 7575.
        Assert.Equal(7575, SummaryRules.ScoreIncrement(20_200, unit, 1f / 60f));
        // A whole second would allow 15 notes' worth, 151,500, so the step is cut to the 50 points
        // still missing.
        Assert.Equal(50, SummaryRules.ScoreIncrement(50, unit, 1f));
        // A chart without notes gives a unit of 0 instead of a division by zero.
        Assert.Equal(0, SummaryRules.ScoreStepUnit(0));
    }

    [Fact]
    public void ImmersionAmountIsTheSameForEveryAccuracy()
    {
        Assert.Equal(0.22797, SummaryRules.ImmerseAmount(1f), 5);
        Assert.Equal(0.22797, SummaryRules.ImmerseAmount(0.5f), 5);
    }

    /// <summary>
    /// The missed note runs from 10 s to 11 s; the window reaches half a second past both ends,
    /// edges included.
    /// </summary>
    [Theory]
    [InlineData(9.5f, true)] // half a second before the note
    [InlineData(9.49f, false)]
    [InlineData(11.5f, true)] // half a second after its end
    [InlineData(11.51f, false)]
    [InlineData(10.5f, true)] // while it was held
    public void CancelledTouchesNearAMissedNote(float cancelAt, bool told) =>
        Assert.Equal(told, SummaryRules.CancelledNearMiss([cancelAt], [(10f, 11f)]));
}
