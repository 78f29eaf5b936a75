using System.Globalization;
using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>The play screen's accuracy, in hundredths of a percent, easing towards the current accuracy.</summary>
public sealed class AccuracyAnimation : Component
{
    public Text? Text;
    public int Accuracy = 10000;
    private int lastShown = -1;

    protected override void Update()
    {
        int target = (int)(HitResult.Instance.Accuracy * 10000f);
        int d = target - Accuracy;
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
        Accuracy += step;
        if (Accuracy == lastShown) return;
        lastShown = Accuracy;
        if (Text != null) Text.Value = Format(Accuracy, CultureInfo.CurrentCulture);
    }

    /// <summary>9876 → "98.76%", 950 → "09.50%" (with the culture's separator and percent sign).</summary>
    public static string Format(int hundredths, CultureInfo culture)
    {
        NumberFormatInfo nf = culture.NumberFormat;
        return (hundredths / 100).ToString("00", CultureInfo.InvariantCulture) + nf.NumberDecimalSeparator
            + (hundredths % 100).ToString("00", CultureInfo.InvariantCulture) + nf.PercentSymbol;
    }
}
