using Tavren.Anomalies;
using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>
/// The play scene's special-event objects: the driver and, under its container, every resource object the
/// events look up by name. They all start hidden (the post-processing layer disabled), so a plain play is
/// unchanged; the camera joins as an outer resource under the name "Camera".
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

        Hidden(AnomalyResources.PostProcess, container).AddComponent<PostProcessVolume>();

        GameObject rain = Hidden(AnomalyResources.Rain, container);
        RainController rainController = rain.AddComponent<RainController>();
        foreach (string weight in (string[])["Light", "Medium", "Heavy"])
        {
            var sound = new GameObject("Rain " + weight, rain.Transform);
            rainController.AddSound(sound.AddComponent<MusicPlayer>());
        }
        var drops = new GameObject("Rain Particles", rain.Transform);
        rainController.Particles = drops.AddComponent<ParticleEmitter>();

        Hidden(AnomalyResources.Audio, container).AddComponent<MusicPlayer>();

        Hidden(AnomalyResources.BlackMask, container).AddComponent<MaskImage>().BehindChart = true;
        Hidden(AnomalyResources.BlackMaskFore, container).AddComponent<MaskImage>();
        Hidden(AnomalyResources.BackgroundCover, container).AddComponent<MaskImage>().Color = new Color(1f, 1f, 1f, 0f);
        Hidden(AnomalyResources.ForegroundCover, container).AddComponent<MaskImage>().Color = new Color(0f, 0f, 0f, 0f);

        Hidden(AnomalyResources.SnowStorm, container).AddComponent<ParticleEmitter>();
        return manager;
    }

    private static GameObject Hidden(string name, GameObject container)
    {
        var obj = new GameObject(name, container.Transform);
        obj.SetActive(false);
        return obj;
    }
}
