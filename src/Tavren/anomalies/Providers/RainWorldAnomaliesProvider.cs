using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>The songs of the rain world: nothing changes in the play, but their results are heard under light rain.</summary>
public sealed class RainWorldAnomaliesProvider : IAnomaliesProvider
{
    public const string ResultMusic = "Anomalies/rain_light";

    public bool CanEnable() => true;

    public void Initialize(Dictionary<string, GameObject> resources)
    {
    }

    public AnomaliesTimings[] ConfigureTimings() => [];

    public bool HandleEndPlay() => false;

    public void Clear()
    {
    }

    public bool OverrideSummaryBGM(out AudioClip? clip, out float pos)
    {
        clip = ProviderSupport.Clip(ResultMusic);
        pos = 0f;
        return true;
    }
}
