using System.Globalization;
using Tavren.Play;

namespace Tavren.Scoring;

/// <summary>
/// The rules of the result summary that need no screen: the grade and badges of a play, the texts the result
/// screen writes, and the steps of the play screen's counters. The result screen's components call these.
/// </summary>
public static class SummaryRules
{
    /// <summary>Score thresholds of S, A, B and C, in that order.</summary>
    public static readonly long[] ScoreJudgeRange = [925_000, 850_000, 750_000, 600_000];

    /// <summary>Accuracy thresholds of S, A, B and C (single precision: 0.95 is 0.949999988…).</summary>
    public static readonly float[] AccJudgeRange = [0.95f, 0.90f, 0.85f, 0.80f];

    /// <summary>The caption of each badge, by <see cref="SummaryStatus"/> value.</summary>
    public static readonly string[] StatusName =
    [
        "COMPLETE", "NEW RECORD", "RHYTHM of RAIN", "1ST TRY", "FULL COMBO", "ALL PERFECT", "CRASH", "OVERLOAD", "AUTOPLAY",
    ];

    /// <summary>
    /// How the result screen writes an accuracy and its rise: a percentage with two decimals, the hundredths
    /// the accuracy is cut to. Plain "P" takes the culture's digits, three in some cultures, and a trailing
    /// zero that says nothing ("98.610%").
    /// </summary>
    public const string PercentFormat = "P2";

    /// <summary>What a play may score at most; beyond it a modifier added notes, and the play is not graded.</summary>
    public const long MaxScore = 1_010_000;

    /// <summary>
    /// The grade and badges of a finished play; the first rule that matches wins. A full combo is graded FC
    /// whatever its score and accuracy: the thresholds only grade plays with a Miss or a Bad.
    /// </summary>
    public static (List<SummaryStatus> Statuses, SummaryLevel Level) Judge(HitResult result, bool autoPlay)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (autoPlay) return ([SummaryStatus.AutoplayAwesome], SummaryLevel.R);
        long score = result.Score;
        if (score > MaxScore) return ([SummaryStatus.Overload], SummaryLevel.F);
        if (result.AllExact()) return ([SummaryStatus.RhythmOfRain], SummaryLevel.R);
        if (result.AllPerfect()) return ([SummaryStatus.AllPerfect], SummaryLevel.AP);
        if (result.AllCombo()) return ([SummaryStatus.FullCombo], SummaryLevel.FC);
        float accuracy = result.Accuracy;
        if (result.Status == ResultStatus.Failed || score < ScoreJudgeRange[^1] || accuracy < AccJudgeRange[^1])
            return ([SummaryStatus.Crash], SummaryLevel.F);
        for (int i = 0; i < ScoreJudgeRange.Length; i++)
        {
            if (score >= ScoreJudgeRange[i] && accuracy >= AccJudgeRange[i])
                return ([SummaryStatus.Complete], SummaryLevel.S + i);
        }
        // Unreachable: a play at or above both of C's thresholds matched C above.
        return ([SummaryStatus.Crash], SummaryLevel.F);
    }

    /// <summary>
    /// The difficulty caption: the name, and unless it is "Special" the whole part of the value in bold, with a
    /// raised "+" when the value rounds (halves to even) above its whole part: 12.7 → 12⁺, 12.5 → 12, 13.5 → 13⁺.
    /// </summary>
    public static string DifficultyText(string name, double value)
    {
        if (name == "Special") return name;
        double whole = Math.Floor(value);
        string text = name + " <b>" + ((long)whole).ToString(CultureInfo.InvariantCulture) + "</b>";
        if (Math.Round(value, MidpointRounding.ToEven) > whole) text += "<b><sup>+</sup></b>";
        return text;
    }

    /// <summary>
    /// The change of Reality a play made: "+0.12" when it rose; otherwise "⚠ LIMITED" when the cap held it
    /// back, else "+0.00". Both values are already rounded to two decimals.
    /// </summary>
    public static string RealityChangeText(double before, double after, bool overflow)
    {
        if (after > before) return "+" + (after - before).ToString("0.00", CultureInfo.InvariantCulture);
        return overflow ? "⚠ LIMITED" : "+0.00";
    }

    /// <summary>Reality as the result screen compares it: two decimals, halves to even.</summary>
    public static double RoundReality(double reality) => Math.Round(reality, 2, MidpointRounding.ToEven);

    /// <summary>
    /// What a recorded play adds to its song's immersion progress: (1 − (1 − max(a − 0.7, 0.3))⁴) × 0.3, so a
    /// handful of plays fill a tag.
    /// </summary>
    public static double ImmerseAmount(float accuracy)
    {
        double q = 1 - Math.Max(accuracy - 0.7, 0.3);
        return (1 - q * q * q * q) * 0.3;
    }

    /// <summary>The per-note step of the play screen's score counter: 1,010,000 over the combo count.</summary>
    public static long ScoreStepUnit(long comboCount) => comboCount == 0 ? 0 : MaxScore / comboCount;

    public const double DesignStep = 2.0;
    public const double DesignDuration = 0.033333335f;

    /// <summary>
    /// How far the play screen's score counter moves this frame towards a score <paramref name="gap"/> above
    /// it: about a note's worth (rounded to an odd number of notes) every two frames of 30 per second, never
    /// past the score.
    /// </summary>
    public static long ScoreIncrement(long gap, long unit, float frameTime)
    {
        if (gap <= 0) return 0;
        if (unit <= 0) return gap;
        long notes = (gap / unit) | 1;
        long step = (long)Math.Floor(frameTime / DesignDuration * (notes * unit) / DesignStep);
        return Math.Min(step, gap);
    }

    /// <summary>
    /// The play screen's accuracy counter (hundredths of a percent) one frame on: a share of the distance that
    /// shrinks as it closes in, never past the target. From 10000 towards 9000: 9200, 9035, 9013, 9005, 9000.
    /// </summary>
    public static int AccuracyStep(int shown, int target)
    {
        int d = target - shown;
        int m = Math.Abs(d);
        int step = m switch
        {
            <= 5 => d,
            <= 10 => d / 2,
            <= 50 => d / 3 * 2,
            <= 500 => d / 6 * 5,
            <= 1000 => d / 5 * 4,
            _ => d / 4 * 3,
        };
        return shown + step;
    }

    /// <summary>
    /// An accuracy in hundredths of a percent as the play screen shows it: at least two whole digits, the
    /// culture's decimal separator and percent sign (9876 → "98.76%", 950 → "09.50%").
    /// </summary>
    public static string AccuracyText(int hundredths, CultureInfo culture)
    {
        NumberFormatInfo nf = culture.NumberFormat;
        string whole = (hundredths / 100).ToString(CultureInfo.InvariantCulture);
        if (hundredths < 1000) whole = "0" + whole;
        return whole + nf.NumberDecimalSeparator + (hundredths % 100).ToString("00", CultureInfo.InvariantCulture) + nf.PercentSymbol;
    }

    /// <summary>How near a missed note a touch the system cancelled must be to be blamed for it, in seconds.</summary>
    public const float CancelledTouchReach = 0.5f;

    /// <summary>
    /// Whether any touch the system cancelled (a gesture of the device, a call) came within 0.5 s before the
    /// start or after the end of a note that ended missed: then the player is told why notes were lost.
    /// </summary>
    public static bool CancelledNearMiss(IReadOnlyList<float> cancelTimes, IReadOnlyList<(float Start, float End)> missedNotes)
    {
        for (int i = 0; i < cancelTimes.Count; i++)
        {
            float t = cancelTimes[i];
            for (int j = 0; j < missedNotes.Count; j++)
            {
                (float start, float end) = missedNotes[j];
                if (t >= start - CancelledTouchReach && t <= end + CancelledTouchReach) return true;
            }
        }
        return false;
    }
}
