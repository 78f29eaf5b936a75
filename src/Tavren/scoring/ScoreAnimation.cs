using System.Globalization;
using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>The play screen's score: it counts up towards the score in steps about one note's worth wide.</summary>
public sealed class ScoreAnimation : Component
{
    public const float DesignStep = 2.0f;
    public const float DesignDuration = 0.033333335f;

    public Text? Text;
    public long Score;
    private long lastShown = -1;
    /// <summary>What one note is worth.</summary>
    public long t;

    protected override void Start()
    {
        long combo = HitResult.Instance.TotalCombo;
        t = combo == 0 ? 0 : 1_010_000 / combo;
    }

    protected override void Update()
    {
        long target = HitResult.Instance.Score;
        if (Score < target)
        {
            long x = target - Score;
            long perNote = t == 0 ? 1 : t;
            long step = (long)Math.Floor(Time.DeltaTime / DesignDuration * (((x / perNote) | 1) * perNote) / DesignStep);
            Score += Math.Clamp(step, 0, x);
        }
        else
        {
            Score = target;
        }
        if (Score == lastShown) return;
        lastShown = Score;
        if (Text != null) Text.Value = Score.ToString("0000000", CultureInfo.InvariantCulture);
    }
}
