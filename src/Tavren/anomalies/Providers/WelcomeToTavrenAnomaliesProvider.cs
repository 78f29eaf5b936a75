using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>The first chart of the game: the rain begins to fall at 47 s, as the song's chorus comes in.</summary>
public sealed class WelcomeToTavrenAnomaliesProvider : IAnomaliesProvider
{
    public const float RainStart = 47f;

    private GameObject? rain;

    public bool CanEnable() => true;

    public void Initialize(Dictionary<string, GameObject> resources) => rain = ProviderSupport.Object(resources, AnomalyResources.Rain);

    public AnomaliesTimings[] ConfigureTimings() => [AnomaliesTimings.Event(RainStart, _ => rain?.SetActive(true))];

    public bool HandleEndPlay()
    {
        Clear();
        return false;
    }

    public void Clear() => rain?.SetActive(false);
}
