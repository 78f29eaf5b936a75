/*
 * Initialize prepares the replacement backdrop and a mask sprite cut from the same texture, and
 * hides the mask and the snow until their steps. The timings then use the foreground mask as a
 * curtain: it fades to black, brightens into the picture, and fades out once the real backdrop has
 * been swapped behind it. Clear relies on the backdrop that Initialize saved.
 */
using System.Numerics;
using Tavren.Animation;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// Innocent White: in the break the screen goes black, a white, snowy picture comes up out of the dark, and
/// with the last choruses it becomes the backdrop while snow falls.
/// </summary>
public sealed class InnocentWhiteAP : IAnomaliesProvider
{
    public const string Picture = "Anomalies/iw-anomaly";

    private BeatmapLoader? loader;
    private Sprite? ownBackdrop;
    private Sprite? replacement;
    private Sprite? maskSprite;
    private GameObject? maskObject;
    private MaskImage? mask;
    private GameObject? snow;

    public bool CanEnable() => true;

    public void Initialize(Dictionary<string, GameObject> resources)
    {
        loader = BeatmapLoader.Instance;
        // Kept so that Clear can put it back after the step at 74.228; it is null when there is no
        // loader, and Clear then skips the restore.
        ownBackdrop = loader?.Illustration;
        replacement = BeatmapLoader.CreateSkyBoxTexture(ProviderSupport.Picture(Picture).ToTexture2D());
        // The whole replacement, centred, at the usual 100 pixels a unit.
        maskSprite = new Sprite(replacement.Texture, replacement.Region, new Vector2(0.5f, 0.5f), 100f, "iw-mask");
        maskObject = ProviderSupport.Object(resources, AnomalyResources.BlackMaskFore);
        mask = ProviderSupport.Component<MaskImage>(resources, AnomalyResources.BlackMaskFore);
        snow = ProviderSupport.Object(resources, AnomalyResources.SnowStorm);
        maskObject.SetActive(false);
        snow.SetActive(false);
    }

    private void MaskColor(float r, float g, float b, float a)
    {
        if (mask != null) mask.Color = new Color(r, g, b, a);
    }

    public AnomaliesTimings[] ConfigureTimings() =>
    [
        AnomaliesTimings.Event(70.726f, _ =>
        {
            // Without a sprite the mask is a plain area, which the following ramp turns from
            // transparent to opaque black.
            if (mask != null) mask.Sprite = null;
            maskObject?.SetActive(true);
        }),
        AnomaliesTimings.AnimationBlock2(70.726f, 73.352f, EaseUtils.EaseType.In, AnimationEasePress.Circ, p => MaskColor(0f, 0f, 0f, p)),
        AnomaliesTimings.Event(73.352f, _ =>
        {
            // The mask is opaque black here and the next ramp starts from black too, so the change
            // of sprite doesn't show.
            if (mask != null) mask.Sprite = maskSprite;
        }),
        AnomaliesTimings.AnimationBlock2(73.352f, 74.228f, EaseUtils.EaseType.In, AnimationEasePress.Sine, p => MaskColor(0.5f * p, 0.5f * p, 0.5f * p, 1f)),
        AnomaliesTimings.AnimationBlock2(74.228f, 75.366f, EaseUtils.EaseType.Out, AnimationEasePress.Sine, p => MaskColor(0.5f, 0.5f, 0.5f, 1f - p)),
        AnomaliesTimings.Event(74.228f, _ =>
        {
            snow?.SetActive(true);
            // Swapped while the mask is still opaque or only starting to fade, which hides the
            // change; a later swap would be visible.
            if (replacement != null) loader?.SetSkyBox(replacement);
        }),
        AnomaliesTimings.Event(75.366f, _ => maskObject?.SetActive(false)),
    ];

    /// <summary>
    /// Nothing is undone here, so the snow and the new backdrop stay until Clear runs.
    /// </summary>
    public bool HandleEndPlay() => false;

    public void Clear()
    {
        BaseThemeController.Current = Theme.Dark;
        if (ownBackdrop != null) loader?.SetSkyBox(ownBackdrop);
        snow?.SetActive(false);
    }
}
