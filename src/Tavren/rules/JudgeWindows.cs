namespace Tavren.Rules;

/// <summary>
/// The timing windows of judgement: how far from its time a note may be hit for each level. One instance
/// for normal play and one for the strict modifier; judgement and scoring both read the one in force, so a
/// level and the points it is worth always come from the same bounds.
/// </summary>
public sealed class JudgeWindows
{
    /// <summary>Half-widths of the windows, in seconds, at normal strictness.</summary>
    public const float Exact = 0.035f;
    public const float Perfect = 0.07f;
    public const float Good = 0.14f;
    public const float Bad = 0.155f;

    /// <summary>How far before or after its time a note can be touched at all (not narrowed by strictness).</summary>
    public const float Valid = 0.155f;

    /// <summary>Holds: how long a released finger still counts as holding, and the grace at the very end.</summary>
    public const float HoldValid = 0.3f;
    public const float HoldLeave = 0.05f;

    /// <summary>Every window is narrowed by this factor under the strict-judgement modifier.</summary>
    public const float StrictFactor = 0.7f;

    public static readonly JudgeWindows Normal = new(1f);
    public static readonly JudgeWindows Strict = new(StrictFactor);

    /// <summary>Upper bounds of the Exact, Perfect, Good and Bad windows, in seconds (inclusive).</summary>
    public readonly float ExactArea;
    public readonly float PerfectArea;
    public readonly float GoodArea;
    public readonly float BadArea;

    /// <summary>The same four bounds, Exact first, for code that walks them in order.</summary>
    public readonly IReadOnlyList<float> Areas;

    private JudgeWindows(float factor)
    {
        // Multiplied in single precision, the way the bounds are compared, so 0.035 × 0.7 is the float 0.0245.
        ExactArea = Exact * factor;
        PerfectArea = Perfect * factor;
        GoodArea = Good * factor;
        BadArea = Bad * factor;
        Areas = Array.AsReadOnly(new[] { ExactArea, PerfectArea, GoodArea, BadArea });
    }

    /// <summary>The windows for a play with or without the strict-judgement modifier.</summary>
    public static JudgeWindows For(bool strictJudge) => strictJudge ? Strict : Normal;

    /// <summary>The windows of the running play, from its modifier snapshot.</summary>
    public static JudgeWindows ForPlay() => For(Mods.Cache[(int)Mods.Mod.StrictJudge]);

    /// <summary>
    /// The level of a timing error (seconds, either sign): the tightest window that holds it, each bound
    /// inclusive; beyond the Bad window it is a Miss.
    /// </summary>
    public JudgeLevel Level(float error)
    {
        float x = MathF.Abs(error);
        if (x <= ExactArea) return JudgeLevel.Exact;
        if (x <= PerfectArea) return JudgeLevel.Perfect;
        if (x <= GoodArea) return JudgeLevel.Good;
        if (x <= BadArea) return JudgeLevel.Bad;
        return JudgeLevel.Miss;
    }

    /// <summary>The upper bound of a level's window; a Miss has none.</summary>
    public float UpperEdge(JudgeLevel level) => level switch
    {
        JudgeLevel.Exact => ExactArea,
        JudgeLevel.Perfect => PerfectArea,
        JudgeLevel.Good => GoodArea,
        JudgeLevel.Bad => BadArea,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "a Miss has no window"),
    };

    /// <summary>The lower bound of a level's window: the bound of the level above it, 0 for Exact.</summary>
    public float LowerEdge(JudgeLevel level) => level switch
    {
        JudgeLevel.Exact => 0f,
        JudgeLevel.Perfect => ExactArea,
        JudgeLevel.Good => PerfectArea,
        JudgeLevel.Bad => GoodArea,
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "a Miss has no window"),
    };
}
