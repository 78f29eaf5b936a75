using System.Globalization;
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

    // What the text was last made from, so an unchanged number is not formatted again.
    private DisplayType shownType;
    private double shownValue = double.NaN;
    private float shownTimer = float.NaN;
    private CultureInfo? shownCulture;

    protected override void Update()
    {
        if (timer < CountDuration) timer = MathF.Min(timer + Time.DeltaTime, CountDuration);
    }

    // After the frame's animations have set the screen's fade, before it is drawn.
    protected override void LateUpdate()
    {
        // The result screen waits faded out through the whole play: nobody sees its numbers follow the score.
        if (FadedOut()) return;
        HitResult result = HitResult.Instance;
        CultureInfo culture = Culture ?? PlayRecords.Culture();
        double value = Type switch
        {
            DisplayType.Score => result.Score,
            DisplayType.ExtraScore => result.AllPerfect() ? result.Score : -1,
            _ => result.Accuracy,
        };
        if (Type == shownType && value.Equals(shownValue) && timer.Equals(shownTimer) && culture.Equals(shownCulture)) return;
        shownType = Type;
        shownValue = value;
        shownTimer = timer;
        shownCulture = culture;
        Text.Value = Format(Type, result, timer, culture);
    }

    private bool FadedOut()
    {
        float alpha = 1f;
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            CanvasGroup? group = t.GameObject.GetComponent<CanvasGroup>();
            if (group == null || !group.Enabled) continue;
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups) break;
        }
        return alpha <= 0.001f;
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
