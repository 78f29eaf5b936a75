/*
 * Initialize looks up the camera's post-process layer, the colour grading volume and the mask
 * object and keeps them in fields; the callbacks that ConfigureTimings returns later write to
 * those fields through Saturation, Alpha and Show. Initialize has to run first, because the
 * helpers silently do nothing while a field is null. In the timings, AnimationBlock takes a start
 * and a length, whereas AnimationBlock2 takes a start and an end. Clear switches the grading and
 * the picture off again.
 */
using Tavren.Animation;
using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// Firework Rain: a blurred firework picture rises behind the chart as the colours drain, at each chorus, and
/// goes again in the break and at the end.
/// </summary>
public sealed class FireworkRainAP : IAnomaliesProvider
{
    public const string Picture = "Anomalies/firework-blur";

    private PostProcessLayer? layer;
    private GameObject? postProcess;
    private PostProcessVolume? volume;
    private GameObject? background;
    private MaskImage? image;

    public bool CanEnable() => true;

    public void Initialize(Dictionary<string, GameObject> resources)
    {
        layer = ProviderSupport.Component<PostProcessLayer>(resources, AnomalyResources.Camera);
        postProcess = ProviderSupport.Object(resources, AnomalyResources.PostProcess);
        volume = ProviderSupport.Component<PostProcessVolume>(resources, AnomalyResources.PostProcess);
        background = ProviderSupport.Object(resources, AnomalyResources.BlackMask);
        image = ProviderSupport.Component<MaskImage>(resources, AnomalyResources.BlackMask);
        layer.LayerEnabled = true;
        image.Sprite = ProviderSupport.Picture(Picture).ToSprite();
        volume.ColorGrading.SwitchOn();
        // Zero is where the first ramp starts and where the last one, at 135.604, returns to.
        volume.ColorGrading.Saturation.Override(0f);
        postProcess.SetActive(true);
        background.SetActive(false);
    }

    private void Saturation(float value) => volume?.ColorGrading.Saturation.Override(value);

    /// <summary>
    /// The tint stays white, so only the opacity of the picture changes.
    /// </summary>
    private void Alpha(float a)
    {
        if (image != null) image.Color = new Color(1f, 1f, 1f, a);
    }

    private void Show(bool shown) => background?.SetActive(shown);

    // In this order within a frame: at 26.698 the picture is shown with alpha 0 and the ramp under way since
    // 26.198 sets its alpha in the same frame.
    public AnomaliesTimings[] ConfigureTimings() =>
    [
        AnomaliesTimings.Event(26.698f, _ =>
        {
            // Clear leaves the image's colour as it was, so the alpha is set before the object is
            // shown.
            Alpha(0f);
            Show(true);
        }),
        AnomaliesTimings.AnimationBlock(26.698f, 1f, EaseUtils.EaseType.In, AnimationEasePress.Quad, p => Saturation(-60f * p)),
        AnomaliesTimings.AnimationBlock(26.198f, 2f, EaseUtils.EaseType.In, AnimationEasePress.Cubic, Alpha),
        AnomaliesTimings.AnimationBlock(39.714f, 1f, EaseUtils.EaseType.In, AnimationEasePress.Quad, p => Saturation(30f * p - 60f)),
        AnomaliesTimings.AnimationBlock(39.714f, 1f, EaseUtils.EaseType.In, AnimationEasePress.Sine, p => Alpha(1f - 0.7f * p)),
        AnomaliesTimings.AnimationBlock(65.411f, 1f, EaseUtils.EaseType.In, AnimationEasePress.Quad, p => Saturation(-30f * p - 30f)),
        AnomaliesTimings.AnimationBlock(64.911f, 2f, EaseUtils.EaseType.Out, AnimationEasePress.Sine, p => Alpha(0.7f * p + 0.3f)),
        AnomaliesTimings.AnimationBlock(82.319f, 1f, EaseUtils.EaseType.In, AnimationEasePress.Quad, p =>
        {
            // As p goes from 0 to 1, saturation runs from -70 to 20 and then stays at 20 until the
            // ramp at 135.604 takes it down to 0.
            Saturation(90f * p - 70f);
            // Reaches 0 at 83.319, the moment the object is hidden, so the picture doesn't vanish
            // abruptly.
            Alpha(1f - p);
        }),
        AnomaliesTimings.AnimationBlock(135.604f, 1f, EaseUtils.EaseType.In, AnimationEasePress.Quad, p =>
        {
            Saturation(20f - 20f * p);
            // Starts from the 0.5 that the ramp ending at 117.917 leaves behind; change the two
            // together or the picture jumps.
            Alpha(0.5f - 0.5f * p);
        }),
        AnomaliesTimings.Event(83.319f, _ => Show(false)),
        AnomaliesTimings.Event(116.471f, _ => Show(true)),
        AnomaliesTimings.Event(136.604f, _ => Show(false)),
        AnomaliesTimings.AnimationBlock2(116.471f, 117.917f, EaseUtils.EaseType.In, AnimationEasePress.Cubic, p => Alpha(0.5f * p)),
    ];

    public bool HandleEndPlay() => false;

    public void Clear()
    {
        // The null checks let this run even if Initialize threw on a missing resource before
        // filling the fields.
        if (layer != null) layer.LayerEnabled = false;
        volume?.ColorGrading.SwitchOff();
        postProcess?.SetActive(false);
        Show(false);
    }
}
