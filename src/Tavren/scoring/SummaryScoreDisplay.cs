using System.Globalization;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>
/// A number of the result screen that counts up from 0 over 1.5 s: the score, the score once more for a play
/// that is all Exact or Perfect, or the accuracy.
/// </summary>
public sealed class SummaryScoreDisplay : Component
{
    public enum DisplayType
    {
        Score = 0,
        ExtraScore = 1,
        Accuracy = 2,
    }

    /// <summary>Seconds the count takes.</summary>
    public const float CountDuration = 1.5f;

    /// <summary>Every live display.</summary>
    public static readonly List<SummaryScoreDisplay> All = new();

    public DisplayType Type;
    public Text Text = null!;

    /// <summary>The culture of the accuracy's percentage; the game's current one unless set.</summary>
    public CultureInfo? Culture;

    private float timer;

    /// <summary>Starts every display's count again; the result music's start calls it.</summary>
    public static void UpdateNumbers()
    {
        for (int i = 0; i < All.Count; i++) All[i].timer = 0;
    }

    protected override void OnEnable() => All.Add(this);

    protected override void OnDisable() => All.Remove(this);

    protected override void Update()
    {
        if (timer < CountDuration) timer = MathF.Min(timer + Time.DeltaTime, CountDuration);
        Text.Value = Format(Type, HitResult.Instance, timer, Culture ?? Localization.CurrentCulture);
    }

    /// <summary>What a display of <paramref name="type"/> shows <paramref name="timer"/> seconds into its count.</summary>
    public static string Format(DisplayType type, HitResult result, float timer, CultureInfo culture)
    {
        double value = type switch
        {
            DisplayType.Score => result.Score,
            DisplayType.ExtraScore => result.AllPerfect() ? result.Score : -1,
            _ => result.Accuracy,
        };
        if (value < 0) return "";
        double shown = value / CountDuration * timer;
        return type switch
        {
            DisplayType.Score => ((long)shown).ToString("0000000", CultureInfo.InvariantCulture),
            DisplayType.ExtraScore => value > 0 ? ((long)shown).ToString(CultureInfo.InvariantCulture) : "",
            _ => shown.ToString(SummaryRules.PercentFormat, culture),
        };
    }
}
