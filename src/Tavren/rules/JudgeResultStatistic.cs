namespace Tavren.Rules;

/// <summary>How many notes of a play were judged at each level.</summary>
public record struct JudgeResultStatistic
{
    public int Exact;
    public int Perfect;
    public int Good;
    public int Bad;
    public int Miss;

    /// <summary>The counter of one level. A value outside Miss … Exact is refused, reading or writing.</summary>
    public int this[JudgeLevel judge]
    {
        readonly get => judge switch
        {
            JudgeLevel.Exact => Exact,
            JudgeLevel.Perfect => Perfect,
            JudgeLevel.Good => Good,
            JudgeLevel.Bad => Bad,
            JudgeLevel.Miss => Miss,
            _ => throw new ArgumentOutOfRangeException(nameof(judge), judge, null),
        };
        set
        {
            switch (judge)
            {
                case JudgeLevel.Exact: Exact = value; break;
                case JudgeLevel.Perfect: Perfect = value; break;
                case JudgeLevel.Good: Good = value; break;
                case JudgeLevel.Bad: Bad = value; break;
                case JudgeLevel.Miss: Miss = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(judge), judge, null);
            }
        }
    }
}
