using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// A stand-alone driver that runs the memories event by its own per-frame script, without timed steps and
/// without asking whether it may run. It takes no part in the end of a play.
/// </summary>
public sealed class FakeAnomaliesManager : Component
{
    public static FakeAnomaliesManager? Instance;

    public List<GameObject> OuterResources = [];

    public Transform? ResourcesTransform;

    public readonly Dictionary<string, GameObject> Resources = new(StringComparer.Ordinal);

    /// <summary>The memories event, once it is registered and made.</summary>
    public IAnomaliesProvider? Provider;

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
        Provider = AnomaliesDeterminer.Create(AnomaliesDeterminer.HyperMemories);
        if (Provider == null)
        {
            Log.Warning("the memories event is not available; the stand-alone driver stays idle");
            return;
        }
        Log.Info(AnomaliesManager.EnabledLog);
        Provider.Initialize(Resources);
    }

    protected override void Update() => (Provider as AnomalyProviderHelper)?.Update();

    public void Clear()
    {
    }

    public bool HandleEndPlay() => false;
}
