using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Selection;

namespace Tavren.Anomalies;

/// <summary>
/// Rain City played in bed, after Umbrella Street: the city's colour drains twice, then the notes start to
/// sway, the picture brightens and a fog rises. A cleared play leads straight into ZeRu at the same
/// difficulty; a failed one back to the song list.
/// </summary>
public sealed class RainCityAnomaliesProvider : IAnomaliesProvider
{
    public const string MarkPrefix = "RainCity-";

    /// <summary>Umbrella Street: a grade C at the same difficulty opens the way.</summary>
    public const string GateChart = "2cfa74ee-7e6d-4ebf-8f0a-e7cfb3a7e94c";

    /// <summary>A ZeRu chart; its song's chart of the same difficulty is played next.</summary>
    public const string NextChart = "375f0d93-82e2-4350-9b46-98c3dd836305";

    public const string NextSound = "UI_Buttons_Pack2\\Button_28_Pack2";

    public const float FirstDrain = 42.328f;
    public const float SecondDrain = 47f;
    public const float DrainLength = 3f;
    public const float FogAt = 56.467f;
    public const float BrightenLength = 10f;
    public const float FogLength = 20f;

    private PostProcessLayer layer = null!;
    private PostProcessLayer.FogEffect fog = null!;
    private GameObject volumeObject = null!;
    private PostProcessVolume.ColorGradingEffect grading = null!;

    public bool CanEnable()
    {
        if (!Mods.Data[Mods.Mod.Bed]) return false;
        string difficulty = ProviderSupport.PlayingDifficulty();
        if (PlayerFile.HasMark(MarkPrefix + difficulty)) return false;
        return ProviderSupport.SameDifficulty(GateChart, difficulty) is { } gate && GameLock.HasAchievedGrade(gate.Level.BeatmapID, SummaryLevel.C);
    }

    public void Initialize(Dictionary<string, GameObject> resources)
    {
        layer = ProviderSupport.Component<PostProcessLayer>(resources, AnomalyResources.Camera);
        fog = layer.Fog;
        grading = ProviderSupport.Component<PostProcessVolume>(resources, AnomalyResources.PostProcess, out volumeObject).ColorGrading;
        Mods.Data[Mods.Mod.Dance] = false;
        Mods.Data[Mods.Mod.AutoPlay] = false;
        layer.LayerEnabled = true;
        volumeObject.SetActive(true);
        grading.SwitchOn();
        grading.Saturation.Override(0.01f);
        grading.Brightness.Override(0.01f);
        grading.Contrast.Override(0.01f);
    }

    /// <summary>Down to grey in the first half of a drain and back in the second.</summary>
    public static float DrainSaturation(float p) => p <= 0.5f ? -200f * p : 200f * (p - 0.5f) - 100f;

    public AnomaliesTimings[] ConfigureTimings() =>
    [
        AnomaliesTimings.AnimationBlock(FirstDrain, DrainLength, EaseUtils.EaseType.In, AnimationEasePress.Linear,
            p => grading.Saturation.Override(DrainSaturation(p))),
        AnomaliesTimings.AnimationBlock(SecondDrain, DrainLength, EaseUtils.EaseType.In, AnimationEasePress.Linear,
            p => grading.Saturation.Override(DrainSaturation(p))),
        AnomaliesTimings.Event(FogAt, _ =>
        {
            // The notes sway for the rest of this play only; the modifier the player chose stays as it was.
            Mods.Cache[(int)Mods.Mod.Dance] = true;
            fog.Enabled = true;
            fog.Density = 0f;
        }),
        AnomaliesTimings.AnimationBlock(FogAt, BrightenLength, EaseUtils.EaseType.Out, AnimationEasePress.Cubic, p =>
        {
            grading.Brightness.Override(100f * p);
            grading.Contrast.Override(100f * p);
        }),
        AnomaliesTimings.AnimationBlock(FogAt, FogLength, EaseUtils.EaseType.Out, AnimationEasePress.Cubic, p => fog.Density = p),
    ];

    public bool HandleEndPlay()
    {
        if (HitResult.Instance.Status == ResultStatus.Failed)
        {
            SceneChanges.Run("MainScene", null, LoadingArgs.BlackLoading);
            return true;
        }
        Mods.Data[Mods.Mod.Dance] = false;
        Mods.Data[Mods.Mod.Bed] = false;
        Mods.Data[Mods.Mod.AutoPlay] = false;
        if (ProviderSupport.SameDifficulty(NextChart, ProviderSupport.PlayingDifficulty()) is not { } next)
        {
            // The catalogue lacks the next chart: the play ends as any other.
            Log.Warning("rain city: ZeRu has no chart of difficulty " + ProviderSupport.PlayingDifficulty());
            return false;
        }
        StartPlayBtn.StartPlay(next.Song, next.Level, null, new LoadingArgs { AniPrefab = StartPlayBtn.PlayLoadingAnimation });
        SceneChanges.PreviousScene = "MainScene";
        SndPlayer.Play(NextSound, SndPlayer.SndPlayerVolumePreset.Sound);
        return true;
    }

    public void Clear()
    {
        layer.LayerEnabled = false;
        volumeObject.SetActive(false);
        grading.Saturation.Override(0.01f);
        grading.Brightness.Override(0.01f);
        grading.Contrast.Override(0.01f);
        fog.Enabled = false;
    }
}
