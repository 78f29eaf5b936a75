using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// The play scene's play-control actions. Only what notes and judgement need is here so far: whether the
/// result is being shown (notes fade out with it) and the soft retry the perfectionism modifiers start.
/// </summary>
public partial class GamePlayAdapter : Component
{
    public static GamePlayAdapter? Instance;

    /// <summary>A retry is in progress; further requests are ignored until it has happened.</summary>
    public static bool Retrying;

    /// <summary>The result screen has begun, at game time <see cref="ChartFinishedTime"/>.</summary>
    public bool ChartFinished;
    public float ChartFinishedTime;

    /// <summary>Starts a soft retry, once: calls after the first are ignored until the retry has happened.</summary>
    public void SoftRetry()
    {
        if (Retrying) return;
        Retrying = true;
        Log.Info("soft retry");
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
