using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// A stand-alone driver that runs the memories event by its own per-frame script, without timed steps and
/// without asking whether it may run; it takes no part in the end of a play. The memories preview places it,
/// so the event's filters can be watched on the song without playing the chart.
/// </summary>
public sealed class FakeAnomaliesManager : Component
{
    public static FakeAnomaliesManager? Instance;

    public List<GameObject> OuterResources = [];

    public Transform? ResourcesTransform;

    public readonly Dictionary<string, GameObject> Resources = new(StringComparer.Ordinal);

    /// <summary>The memories event, made before the first frame.</summary>
    public HyperMemoriesAP? Provider;

    static FakeAnomaliesManager()
    {
        Engine.Resetting += static () => Instance = null;
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => Initialize();

    public void Initialize()
    {
        AnomalyResources.Gather(Resources, ResourcesTransform, OuterResources);
        Provider = new HyperMemoriesAP(AnomaliesDeterminer.HyperMemoriesColor);
        Log.Info(AnomaliesManager.EnabledLog);
        Provider.Initialize(Resources);
    }

    protected override void Update() => Provider?.Update();

    public void Clear()
    {
    }

    public bool HandleEndPlay() => false;
}
