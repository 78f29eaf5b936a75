using Infra;
using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Rules;

/// <summary>
/// The accumulator of one play: judgements per level, combo, health, points and the play's status. It knows
/// nothing of input or display; judgement feeds it and the play screen and result summary read it. One per
/// process (<c>HitResult.Instance</c>), made to describe a new play by <see cref="Reset"/> at every chart load.
/// </summary>
public sealed class HitResult : Singleton<HitResult>
{
    /// <summary>What one note judged Exact is worth, and so the score of a play that is all Exact.</summary>
    public const double ExactPoints = 1_010_000;

    /// <summary>Points at the outer edges of the Perfect and Good windows; the Bad window runs down to 0.</summary>
    public const double PerfectEdgePoints = 750_000;
    public const double GoodEdgePoints = 300_000;

    /// <summary>Health lost at each combo break. Zero: judgements alone never end a play.</summary>
    public const float HPDropRate = 0f;

    public JudgeResultStatistic Statistic;

    /// <summary>Notes judged so far, at every level; the accuracy is taken over these.</summary>
    public int Hit;

    public int MaxCombo;

    /// <summary>Early and late Good or Perfect hits, counted by the result summary.</summary>
    public int Early;
    public int Late;

    public ResultStatus Status;

    /// <summary>The chart being played; none before the first load.</summary>
    public BeatmapModel? Playing;

    /// <summary>Local wall-clock time when health ran out (set to the load time at reset).</summary>
    public DateTime DeadTime;

    /// <summary>Sum of the points of every judged note; the score is this over the chart's combo count.</summary>
    public double OriginScore;

    /// <summary>The windows whose edges shape the points, taken from the play's modifiers at reset.</summary>
    public JudgeWindows Windows { get; private set; } = JudgeWindows.Normal;

    /// <summary>Raised once when health runs out and the play becomes <see cref="ResultStatus.Failed"/>; the
    /// play scene starts the result summary from it.</summary>
    public event Action<HitResult>? HealthRanOut;

    private int combo;
    private float hp = 100f;

    public int Combo
    {
        get => combo;
        set
        {
            if (value == 0) HP = hp - HPDropRate;
            combo = value;
            if (value > MaxCombo) MaxCombo = value;
        }
    }

    /// <summary>
    /// Health, 0 … 100. Writing more than 100, or anything while the no-fail modifier is on, pins it at 100;
    /// writing below 0 pins it at 0 and fails the play, once.
    /// </summary>
    public float HP
    {
        get => hp;
        set
        {
            hp = value;
            if (Mods.Cache[(int)Mods.Mod.NoDead] || value > 100f)
            {
                hp = 100f;
                return;
            }
            if (value < 0f)
            {
                hp = 0f;
                if (Status != ResultStatus.Failed)
                {
                    Status = ResultStatus.Failed;
                    DeadTime = Time.Clock.WallClock;
                    HealthRanOut?.Invoke(this);
                }
            }
        }
    }

    /// <summary>The chart's combo count: what a full combo reaches, and what the points are divided by.</summary>
    public long TotalCombo => Playing?.ComboCount() ?? 0;

    /// <summary>
    /// The score: the points over the combo count, truncated. Every note Exact gives exactly 1,010,000, since
    /// a sum of whole numbers divided by their count is exact in double precision.
    /// </summary>
    public long Score
    {
        get
        {
            long n = TotalCombo;
            return n == 0 ? 0 : (long)(OriginScore / n);
        }
    }

    /// <summary>
    /// Accuracy over the notes judged so far (1 = 100 %), weighting Exact and Perfect 1, Good 0.5, Bad 0.1,
    /// Miss 0, cut (never rounded up) to 0.01 %. 1 before any note is judged.
    /// </summary>
    public float Accuracy
    {
        get
        {
            if (Hit == 0) return 1f;
            // Counted in tenths of a note and cut in whole numbers: in single precision 39 Exact out of 50
            // would divide to just under 0.78 and be cut to 77.99 %.
            long tenths = 10L * (Statistic.Exact + Statistic.Perfect) + 5L * Statistic.Good + Statistic.Bad;
            long hundredthsOfPercent = tenths * 1000 / Hit;
            return hundredthsOfPercent / 10000f;
        }
    }

    public bool AllExact() => Statistic.Exact == TotalCombo;

    public bool AllPerfect() => (long)Statistic.Exact + Statistic.Perfect == TotalCombo;

    public bool AllCombo() => Statistic.Miss == 0 && Statistic.Bad == 0;

    /// <summary>Start a play of <paramref name="map"/>. Reads the modifier snapshot, so take it first.</summary>
    public void Reset(BeatmapModel map)
    {
        Playing = map;
        Early = Late = Hit = MaxCombo = combo = 0;
        hp = 100f;
        Status = ResultStatus.None;
        DeadTime = Time.Clock.WallClock;
        OriginScore = 0;
        Statistic = default;
        Windows = JudgeWindows.ForPlay();
    }

    /// <summary>
    /// Count one judged note: its level's counter, then its points. The combo, health and <see cref="Hit"/>
    /// are moved by <see cref="Count"/>, which every counter goes through.
    /// </summary>
    public void AddJudge(JudgeLevel judgeLevel, float judgeBias)
    {
        Statistic[judgeLevel] += 1;
        OriginScore += Points(judgeLevel, judgeBias, Windows);
    }

    /// <summary>
    /// Count one finished judgement, as the judgement, the editor link's skip and the developer previews all do:
    /// one more note judged, its level and (when <paramref name="scored"/>) its points, then the combo. A Miss or
    /// a Bad breaks the combo, with the break's health drop; anything better extends it. Returns whether the
    /// combo held, so the play can bounce or break its combo number.
    /// </summary>
    public bool Count(JudgeLevel judgeLevel, float judgeBias, bool scored = true)
    {
        Hit += 1;
        if (scored) AddJudge(judgeLevel, judgeBias);
        else Statistic[judgeLevel] += 1;
        if (judgeLevel < JudgeLevel.Good)
        {
            HP = HP;
            Combo = 0;
            return false;
        }
        Combo += 1;
        return true;
    }

    /// <summary>
    /// A note a start in the middle of the chart passed over: an Exact for the counters and the combo, worth no
    /// points, so such a play can be all Exact and still score below 1,010,000.
    /// </summary>
    public void CountSkipped() => Count(JudgeLevel.Exact, 0f, scored: false);

    /// <summary>
    /// What one note is worth: 1,010,000 for Exact, 0 for Miss, and in between a straight line across each
    /// level's window, from the points at its inner edge down to those at its outer edge, so the score falls
    /// off with the timing error without a jump at any edge.
    /// </summary>
    public static double Points(JudgeLevel judgeLevel, float judgeBias, JudgeWindows windows)
    {
        double x = MathF.Abs(judgeBias);
        return judgeLevel switch
        {
            JudgeLevel.Exact => ExactPoints,
            JudgeLevel.Perfect => Line(windows.ExactArea, ExactPoints, windows.PerfectArea, PerfectEdgePoints, x),
            JudgeLevel.Good => Line(windows.PerfectArea, PerfectEdgePoints, windows.GoodArea, GoodEdgePoints, x),
            JudgeLevel.Bad => Line(windows.GoodArea, GoodEdgePoints, windows.BadArea, 0, x),
            JudgeLevel.Miss => 0,
            _ => throw new ArgumentOutOfRangeException(nameof(judgeLevel), judgeLevel, null),
        };
    }

    // The line through (x1, y1) and (x2, y2) in double precision, with the single-precision window bounds
    // widened as they are; written as slope and intercept so a recorded score comes out to the same bits.
    private static double Line(float x1, double y1, float x2, double y2, double x)
    {
        double slope = (y2 - y1) / ((double)x2 - x1);
        return slope * x + (y1 - slope * x1);
    }
}
