using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>Not written yet: never runs, so its charts play plainly.</summary>
public sealed class DestinyDayAnomaliesProvider : IAnomaliesProvider
{
    public bool CanEnable() => false;

    public void Initialize(Dictionary<string, GameObject> resources)
    {
    }

    public AnomaliesTimings[] ConfigureTimings() => [];

    public bool HandleEndPlay() => false;

    public void Clear()
    {
    }
}
