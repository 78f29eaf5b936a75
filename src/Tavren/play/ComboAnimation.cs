using System.Globalization;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// The combo number. A broken combo counts down by a tenth per 1/60 s instead of dropping to 0 at once.
/// </summary>
public sealed class ComboAnimation : Component
{
    public const float TimeStep = 1f / 60f;

    public Text? Combo;
    /// <summary>Shown with the number only from this combo on.</summary>
    public GameObject? Holder;
    public long LastUpdateDisplayCombo;
    public long CurrentDisplayCombo;
    public long LastDisplayCombo = -1;
    public float AccumulatedTime;

    protected override void Update()
    {
        AccumulatedTime += Time.DeltaTime;
        long c = HitResult.Instance.Combo;
        if (c < LastUpdateDisplayCombo || (c == 0 && LastDisplayCombo > 0))
        {
            if (CurrentDisplayCombo > 0 && AccumulatedTime >= TimeStep) CurrentDisplayCombo = (long)Math.Floor(CurrentDisplayCombo * 0.9);
        }
        else
        {
            CurrentDisplayCombo = c;
        }
        LastUpdateDisplayCombo = c;
        if (AccumulatedTime > TimeStep) AccumulatedTime -= TimeStep;
        if (CurrentDisplayCombo == LastDisplayCombo) return;
        LastDisplayCombo = CurrentDisplayCombo;
        if (Combo != null) Combo.Value = Digits(CurrentDisplayCombo);
    }

    private static readonly string?[] digits = new string?[10_000];

    /// <summary>The number as text; the texts of combos a play reaches are kept, so a frame makes none anew.</summary>
    public static string Digits(long value)
    {
        if (value < 0 || value >= digits.Length) return value.ToString(CultureInfo.InvariantCulture);
        return digits[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
