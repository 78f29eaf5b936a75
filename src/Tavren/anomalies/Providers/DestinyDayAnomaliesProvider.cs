using Tavren.Animation;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// Destiny Day: at the break the play screen hides and the colour drains away to the end of the music; the
/// screen comes back with a chromatic shiver and hides again near the end. The first time a difficulty ends
/// this way it is marked, and after the music the game goes back to its start scene.
/// </summary>
public sealed class DestinyDayAnomaliesProvider : IAnomaliesProvider
{
    public const string MarkPrefix = "DestinyDay-";
    public const string ReturnScene = "Startup";
    public const string InitializedLog = "Initialized Anomalies.";

    public const float DrainAt = 101.605f;
    public const float ReturnAt = 109.284f;
    public const float ShiverLength = 3f;
    public const float HideAgainAt = 132.5f;

    /// <summary>Seconds between the end of the music and the way back to the start.</summary>
    public const float AfterMusicDelay = 1.5f;

    private PostProcessLayer layer = null!;
    private GameObject volumeObject = null!;
    private PostProcessVolume volume = null!;

    private static string Mark => MarkPrefix + ProviderSupport.PlayingDifficulty();

    public bool CanEnable() => !PlayerFile.HasMark(Mark) && ProviderSupport.PlayingDifficulty() != "Clear";

    public void Initialize(Dictionary<string, GameObject> resources)
    {
        layer = ProviderSupport.Component<PostProcessLayer>(resources, AnomalyResources.Camera);
        volume = ProviderSupport.Component<PostProcessVolume>(resources, AnomalyResources.PostProcess, out volumeObject);
        layer.LayerEnabled = true;
        volume.ColorGrading.SwitchOn();
        volume.ColorGrading.Saturation.Override(0.01f);
        volumeObject.SetActive(true);
        volume.ChromaticAberration.SwitchOn();
        volume.ChromaticAberration.Intensity.Override(0.01f);
        Log.Info(InitializedLog);
    }

    public AnomaliesTimings[] ConfigureTimings()
    {
        float end = ProviderSupport.MusicLength;
        return
        [
            AnomaliesTimings.Event(DrainAt, _ =>
            {
                ProviderSupport.PlayUI(PlayAnimations.HidePlayUI);
                volume.ColorGrading.Saturation.Override(0f);
            }),
            AnomaliesTimings.Event(ReturnAt, _ => ProviderSupport.PlayUI(PlayAnimations.ShowPlayUI)),
            AnomaliesTimings.AnimationBlock2(DrainAt, end, EaseUtils.EaseType.In, AnimationEasePress.Linear,
                p => volume.ColorGrading.Saturation.Override(-100f * p)),
            AnomaliesTimings.AnimationBlock(ReturnAt, ShiverLength, EaseUtils.EaseType.In, AnimationEasePress.Linear,
                p => volume.ChromaticAberration.Intensity.Override(p + 0.01f)),
            AnomaliesTimings.Event(HideAgainAt, _ => ProviderSupport.PlayUI(PlayAnimations.HidePlayUI)),
        ];
    }

    public bool HandleEndPlay()
    {
        string mark = Mark;
        if (PlayerFile.HasMark(mark))
        {
            Clear();
            return false;
        }
        PlayerFile.SetMark(mark, true);
        ProviderSupport.AfterMusic(static () => SceneChanges.Run(ReturnScene, null, LoadingArgs.BlackLoading), AfterMusicDelay);
        return true;
    }

    public void Clear()
    {
        volumeObject.SetActive(false);
        layer.LayerEnabled = false;
        volume.ColorGrading.Active = false;
        volume.ChromaticAberration.Active = false;
    }
}
