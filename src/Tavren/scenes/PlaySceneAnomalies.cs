using Tavren.Anomalies;
using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>
/// The play scene's special-event objects: the driver and, under its container, every resource object the
/// events look up by name. They all start hidden (the post-processing layer disabled), so a plain play is
/// unchanged and pays for none of them; the camera joins as an outer resource under the name "Camera".
/// Drawing order, back to front: backdrop and its dim, "BlackMask", "YN-BackgroundCover", "YN-ForegroundCover",
/// the chart, rain and snow, the play UI, "BlackMaskFore", the pause screen and the result.
/// </summary>
internal static class PlaySceneAnomalies
{
    public static AnomaliesManager Place(GameObject camera)
    {
        var anomalies = new GameObject("Anomalies");
        var container = new GameObject("Anomaly Resources", anomalies.Transform);
        AnomaliesManager manager = anomalies.AddComponent<AnomaliesManager>();
        manager.ResourcesTransform = container.Transform;
        manager.OuterResources.Add(camera);
        camera.AddComponent<PostProcessLayer>();
        Camera? view = camera.GetComponent<Camera>();

        Hidden(AnomalyResources.PostProcess, container).AddComponent<PostProcessVolume>();

        GameObject rain = Hidden(AnomalyResources.Rain, container);
        RainController rainController = rain.AddComponent<RainController>();
        rainController.View = view;
        foreach (string weight in (string[])["Light", "Medium", "Heavy"])
        {
            var sound = new GameObject("Rain " + weight, rain.Transform);
            rainController.AddSound(sound.AddComponent<MusicPlayer>(), "Anomalies/rain_" + weight.ToLowerInvariant());
        }
        var drops = new GameObject("Rain Particles", rain.Transform);
        rainController.Particles = drops.AddComponent<ParticleEmitter>();

        Hidden(AnomalyResources.Audio, container).AddComponent<MusicPlayer>();

        Mask(AnomalyResources.BlackMask, container, view, MaskLayer.BehindChart, 0, Color.Black);
        Mask(AnomalyResources.BlackMaskFore, container, view, MaskLayer.OverPlayUI, 0, Color.Black);
        // The covers: a white wash over the backdrop and a dark veil over the wash, both under the chart (the
        // play goes on over them and must stay readable to the end), both clear until an event fades them in.
        Mask(AnomalyResources.BackgroundCover, container, view, MaskLayer.BehindChart, 1, new Color(1f, 1f, 1f, 0f));
        Mask(AnomalyResources.ForegroundCover, container, view, MaskLayer.BehindChart, 2, new Color(0f, 0f, 0f, 0f));

        GameObject snow = Hidden(AnomalyResources.SnowStorm, container);
        SnowStorm storm = snow.AddComponent<SnowStorm>();
        storm.Flakes = snow.AddComponent<ParticleEmitter>();
        storm.View = view;
        return manager;
    }

    private static void Mask(string name, GameObject container, Camera? view, MaskLayer layer, int order, Color color)
    {
        MaskImage mask = Hidden(name, container).AddComponent<MaskImage>();
        mask.Layer = layer;
        mask.OrderInLayer = order;
        mask.Color = color;
        mask.View = view;
    }

    private static GameObject Hidden(string name, GameObject container)
    {
        var obj = new GameObject(name, container.Transform);
        obj.SetActive(false);
        return obj;
    }
}
