using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>The play screen's accuracy: closes in on the current accuracy in shrinking steps.</summary>
public sealed class AccuracyAnimation : Component
{
    public Text Text = null!;

    private int displayed = 10000;
    private int lastShown = -1;

    protected override void Start() => ResetCounter();

    /// <summary>Back to 100.00 % for a new play.</summary>
    public void ResetCounter()
    {
        displayed = 10000;
        Show();
    }

    protected override void Update()
    {
        // The accuracy is already cut to whole hundredths of a percent; the single-precision value nearest such a
        // number often lies just below it, and cutting it again would show one hundredth too little.
        int target = (int)Math.Round(HitResult.Instance.Accuracy * 10000.0);
        displayed = SummaryRules.AccuracyStep(displayed, target);
        Show();
    }

    private void Show()
    {
        if (displayed == lastShown) return;
        lastShown = displayed;
        Text.Value = SummaryRules.AccuracyText(displayed, PlayRecords.Culture());
    }
}
