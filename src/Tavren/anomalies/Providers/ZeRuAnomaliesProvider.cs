using Tavren.Animation;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Anomalies;

/// <summary>
/// ZeRu: at the last chorus the rain and the dark theme take over. The first time through a difficulty (not
/// Clear) the storm is full: downpour, darkened covers over and under the play, the play screen hidden, and
/// at the end, with grade B or better, the mark of the rain city and the story video into Destiny Day.
/// </summary>
public sealed class ZeRuAnomaliesProvider : IAnomaliesProvider
{
    public const float StormAt = 120f;

    /// <summary>The covers reach their darkest this long before the end of the music.</summary>
    public const float EndFade = 7f;

    public const float AfterMusicDelay = 1.5f;
    public const string Video = "PV/DestinyDay";

    /// <summary>A Destiny Day chart; the video leads to its song's chart of the playing difficulty.</summary>
    public const string VideoChart = "63b8512d-ac16-4026-bfee-1317d860ab82";

    public static readonly Color RainColorA = new(0.7254902f, 0.7254902f, 0.7960784f, 0.19607845f);
    public static readonly Color RainColorB = new(0.4705882f, 0.5019608f, 0.5137255f, 0.2941f);

    /// <summary>The storm in full (decided when the event is asked whether it runs).</summary>
    public bool FullAnomalies;

    private GameObject rainObject = null!;
    private RainController rain = null!;
    private GameObject backgroundObject = null!, foregroundObject = null!;
    private MaskImage background = null!, foreground = null!;

    public bool CanEnable()
    {
        string difficulty = ProviderSupport.PlayingDifficulty();
        FullAnomalies = (!PlayerFile.HasMark(RainCityAnomaliesProvider.MarkPrefix + difficulty) && difficulty != "Clear") || AnomaliesManager.DebugMode;
        return true;
    }

    public void Initialize(Dictionary<string, GameObject> resources)
    {
        rain = ProviderSupport.Component<RainController>(resources, AnomalyResources.Rain, out rainObject);
        background = ProviderSupport.Component<MaskImage>(resources, AnomalyResources.BackgroundCover, out backgroundObject);
        foreground = ProviderSupport.Component<MaskImage>(resources, AnomalyResources.ForegroundCover, out foregroundObject);
    }

    public AnomaliesTimings[] ConfigureTimings()
    {
        float length = ProviderSupport.MusicLength;
        return
        [
            AnomaliesTimings.Event(StormAt, _ =>
            {
                if (FullAnomalies)
                {
                    backgroundObject.SetActive(true);
                    foregroundObject.SetActive(true);
                    rain.Intensity = 1f;
                    rain.SetParticleStartColor(RainColorA, RainColorB);
                    ProviderSupport.PlayUI(PlayAnimations.HidePlayUI);
                }
                BaseThemeController.Current = Theme.Dark;
                rainObject.SetActive(true);
            }),
            AnomaliesTimings.AnimationBlock2(StormAt, length - EndFade, EaseUtils.EaseType.In, AnimationEasePress.Linear, p => Covers(p, length)),
        ];
    }

    /// <summary>The covers darken as the storm goes on: the one over the play black, the one under it white.</summary>
    private void Covers(float p, float length)
    {
        float q = 1f - p;
        float alpha;
        if (q > 0f) alpha = MathF.Min(0.6f - 0.6f * q * q, 0.5f);
        else
        {
            float a = MathF.Max((length - AnomaliesManager.ChartTime) / EndFade, 0f);
            alpha = MathF.Min(1f - 0.4f * a * a, 0.5f);
        }
        foreground.Color = new Color(0f, 0f, 0f, alpha);
        background.Color = new Color(1f, 1f, 1f, MathF.Min(2f * alpha, 1f));
    }

    public bool HandleEndPlay()
    {
        if (!FullAnomalies)
        {
            Clear();
            return false;
        }
        string difficulty = ProviderSupport.PlayingDifficulty();
        ProviderSupport.AfterMusic(() => AfterStorm(difficulty), AfterMusicDelay);
        return true;
    }

    private static void AfterStorm(string difficulty)
    {
        SummaryLevel grade = SummaryInfoCollector.Instance?.JudgeGrade ?? SummaryLevel.F;
        if ((int)grade > (int)SummaryLevel.B || HitResult.Instance.Status == ResultStatus.Failed)
        {
            SceneChanges.Run("MainScene", null, LoadingArgs.BlackLoading);
            return;
        }
        PlayerFile.SetMark(RainCityAnomaliesProvider.MarkPrefix + difficulty, true);
        SceneChanges.PlayVideo(Video, VideoChart, difficulty);
        SceneChanges.PreviousScene = "MainScene";
    }

    public void Clear()
    {
        backgroundObject.SetActive(false);
        foregroundObject.SetActive(false);
        rainObject.SetActive(false);
    }
}
