using System.Globalization;
using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>The play screen's score: runs up to the current score by about a note's worth per frame.</summary>
public sealed class ScoreAnimation : Component
{
    public Text Text = null!;

    private long displayed;
    private long lastShown = -1;
    private long t;

    protected override void Start() => ResetCounter();

    /// <summary>Back to 0 for a new play of the loaded chart.</summary>
    public void ResetCounter()
    {
        t = SummaryRules.ScoreStepUnit(HitResult.Instance.TotalCombo);
        displayed = 0;
        Show();
    }

    protected override void Update()
    {
        long score = HitResult.Instance.Score;
        if (displayed < score) displayed += SummaryRules.ScoreIncrement(score - displayed, t, Time.DeltaTime);
        else displayed = score;
        Show();
    }

    private void Show()
    {
        if (displayed == lastShown) return;
        lastShown = displayed;
        // Written through a buffer: the score runs up nearly every frame, and a new string each time is garbage.
        Span<char> digits = stackalloc char[20];
        displayed.TryFormat(digits, out int length, "0000000", CultureInfo.InvariantCulture);
        Text.SetValue(digits[..length]);
    }
}
