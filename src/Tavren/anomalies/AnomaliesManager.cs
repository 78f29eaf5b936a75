using Tavren.Audio;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Anomalies;

/// <summary>
/// The special-event driver of a play scene: chooses the chart's event at every set-up, gathers the scene's
/// resource objects for it, runs its timed steps on the chart time each frame and relays the end of the play
/// and the result music to it. Without an event it does nothing and the play is a plain play.
/// </summary>
public sealed class AnomaliesManager : Component, IPlayAnomaly
{
    public const string EnabledLog = "异象已启动";
    public const string RefusedLog = "异象拒绝启动";

    /// <summary>When set, events with a full and a short variant always run the full one.</summary>
    public static bool DebugMode;

    /// <summary>The driver of the current play scene.</summary>
    public static AnomaliesManager? Instance;

    /// <summary>Resource objects outside <see cref="ResourcesTransform"/>.</summary>
    public List<GameObject> OuterResources = [];

    /// <summary>Container whose direct children are resource objects.</summary>
    public Transform? ResourcesTransform;

    public readonly Dictionary<string, GameObject> Resources = new(StringComparer.Ordinal);

    public IAnomaliesProvider? Provider;

    public AnomaliesTimings[]? Timings;

    // What the event answered when this play's end was first offered: a failed play offers it twice (the
    // summary, then the fail itself), and an event acts on the end of a play once.
    private bool? endOfPlay;

    static AnomaliesManager()
    {
        Engine.Resetting += static () =>
        {
            Instance = null;
            DebugMode = false;
            PlayResultHooks.Anomaly = null;
            if (SummaryInfoCollector.OfferEndOfPlay?.Target is AnomaliesManager) SummaryInfoCollector.OfferEndOfPlay = null;
        };
    }

    protected override void Awake()
    {
        Instance = this;
        PlayResultHooks.Anomaly = this;
        SummaryInfoCollector.OfferEndOfPlay = HandleEndPlay;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (PlayResultHooks.Anomaly == this) PlayResultHooks.Anomaly = null;
        if (SummaryInfoCollector.OfferEndOfPlay == HandleEndPlay) SummaryInfoCollector.OfferEndOfPlay = null;
    }

    /// <summary>Chooses this play's event afresh and, if it agrees to run, prepares it and takes its steps.</summary>
    public void Initialize()
    {
        Timings = null;
        Provider = null;
        endOfPlay = null;
        AnomalyResources.Gather(Resources, ResourcesTransform, OuterResources);
        IAnomaliesProvider? provider = AnomaliesDeterminer.CreateAnomaliesByCurrentChart();
        if (provider == null) return;
        if (!provider.CanEnable())
        {
            Log.Info(RefusedLog);
            return;
        }
        Provider = provider;
        Log.Info(EnabledLog);
        provider.Initialize(Resources);
        Timings = provider.ConfigureTimings();
    }

    /// <summary>Before a retry: every step waits again and the event undoes what it changed.</summary>
    public void Clear()
    {
        if (Timings != null)
        {
            foreach (AnomaliesTimings step in Timings)
            {
                step.Finished = false;
                if (step.DetachedTiming) step.Activated = false;
            }
        }
        Provider?.Clear();
    }

    /// <summary>
    /// True when the event takes over the end of the play. The event is asked once per play; a later offer
    /// of the same end gets the same answer without asking again.
    /// </summary>
    public bool HandleEndPlay()
    {
        if (Provider == null) return false;
        endOfPlay ??= Provider.HandleEndPlay();
        return endOfPlay.Value;
    }

    public bool OverrideSummaryBGM(out AudioClip? clip, out float from)
    {
        if (Provider != null) return Provider.OverrideSummaryBGM(out clip, out from);
        clip = null;
        from = 0f;
        return false;
    }

    /// <summary>The chart time the steps run on: the game clock less the player's delay and the song's offset.</summary>
    public static float ChartTime => AudioUpdate.Time - BeatmapLoader.Delay;

    /// <summary>Starts the detached step of that name now.</summary>
    /// <exception cref="InvalidOperationException">No step of the current driver has that name.</exception>
    public static void ActivateAnimation(string name)
    {
        AnomaliesTimings[]? timings = Instance?.Timings;
        AnomaliesTimings? step = timings == null ? null : Array.Find(timings, s => s.Name == name);
        if (step == null) throw new InvalidOperationException("动画 " + name + " 未找到。");
        step.Activated = true;
        step.Finished = false;
        step.StartTime = ChartTime;
    }

    // After every Update, so the clock has stepped for the frame.
    protected override void LateUpdate() => Step();

    /// <summary>Runs this frame's steps.</summary>
    public void Step()
    {
        if (Timings == null) return;
        AnomaliesTimings.Run(Timings, ChartTime, HitResult.Instance.Status != ResultStatus.None);
    }
}
