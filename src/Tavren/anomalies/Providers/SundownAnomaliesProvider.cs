using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// The rain world's door. The first time, the play starts in the dark under grey rain without its UI; the UI
/// comes back at 58.5 s and the picture and its colours have returned by 85 s. At the end the door is marked
/// open and the song plays on from 85 s over a silent result. Once the door is open only the rain remains.
/// </summary>
public sealed class SundownAnomaliesProvider : IAnomaliesProvider
{
    public const string Mark = "RainWorld";
    public const string Music = "Anomalies/Sundown";
    public const string Background = "Anomalies/SundownBackground";
    public const float UIBack = 58.5f;
    public const float ColourBack = 85f;

    private GameObject? rain;
    private GameObject? audioObject;
    private MusicPlayer? music;
    private GameObject? maskObject;
    private MaskImage? mask;
    private GameObject? postProcess;
    private PostProcessVolume? volume;
    private PostProcessLayer? layer;

    /// <summary>The dark opening runs: the door has not been opened yet, or the debug switch asks for it.</summary>
    public bool FullAnomalies { get; private set; }

    public bool CanEnable() => true;

    public void Initialize(Dictionary<string, GameObject> resources)
    {
        FullAnomalies = !PlayerFile.HasMark(Mark) || AnomaliesManager.DebugMode;
        rain = ProviderSupport.Object(resources, AnomalyResources.Rain);
        // The song carries its own rain; the scene's would rain twice.
        ProviderSupport.Component<RainController>(resources, AnomalyResources.Rain).RemoveSounds();
        audioObject = ProviderSupport.Object(resources, AnomalyResources.Audio);
        music = ProviderSupport.Component<MusicPlayer>(resources, AnomalyResources.Audio);
        music.Clip = ProviderSupport.Clip(Music);
        music.Stop();
        audioObject.SetActive(false);

        maskObject = ProviderSupport.Object(resources, AnomalyResources.BlackMask);
        mask = ProviderSupport.Component<MaskImage>(resources, AnomalyResources.BlackMask);
        postProcess = ProviderSupport.Object(resources, AnomalyResources.PostProcess);
        volume = ProviderSupport.Component<PostProcessVolume>(resources, AnomalyResources.PostProcess);
        layer = ProviderSupport.Component<PostProcessLayer>(resources, AnomalyResources.Camera);
        if (!FullAnomalies) return;
        layer.LayerEnabled = true;
        postProcess.SetActive(true);
        volume.ColorGrading.SwitchOn();
        volume.ColorGrading.Saturation.Override(-100f);
        mask.Sprite = ProviderSupport.Picture(Background).ToSprite();
        mask.Color = Color.Black;
        maskObject.SetActive(true);
    }

    public AnomaliesTimings[] ConfigureTimings() =>
    [
        AnomaliesTimings.Event(0f, _ =>
        {
            rain?.SetActive(true);
            if (FullAnomalies) ProviderSupport.PlayUI(PlayAnimations.HidePlayUI, atOnce: true);
        }),
        AnomaliesTimings.Event(UIBack, _ =>
        {
            if (FullAnomalies) ProviderSupport.PlayUI(PlayAnimations.ShowPlayUI);
        }),
        AnomaliesTimings.AnimationBlock2(0f, ColourBack, EaseUtils.EaseType.In, AnimationEasePress.Linear, p =>
        {
            if (!FullAnomalies) return;
            if (mask != null) mask.Color = new Color(p, p, p, 1f);
            volume?.ColorGrading.Saturation.Override(100f * p - 100f);
        }),
    ];

    /// <summary>The door is open; its song plays on from where the colour came back, fading in.</summary>
    public bool HandleEndPlay()
    {
        PlayerFile.SetMark(Mark, true);
        if (audioObject != null && music != null)
        {
            audioObject.SetActive(true);
            music.Volume = 0f;
            music.Play();
            music.Time = ColourBack;
            music.StartCoroutine(AudioAnimationUtils.BGMFadeIn(music));
        }
        return false;
    }

    /// <summary>The result's own music stays silent: the song plays on instead.</summary>
    public bool OverrideSummaryBGM(out AudioClip? clip, out float pos)
    {
        clip = null;
        pos = 0f;
        return true;
    }

    /// <summary>
    /// Before a retry the darkness goes: the door is marked open at the end of every play, failed ones too, so
    /// the next attempt runs without it and must not keep what the attempt before left on the screen.
    /// </summary>
    public void Clear() => HideDarkness();

    private void HideDarkness()
    {
        maskObject?.SetActive(false);
        volume?.ColorGrading.SwitchOff();
        postProcess?.SetActive(false);
        if (layer != null) layer.LayerEnabled = false;
    }
}
