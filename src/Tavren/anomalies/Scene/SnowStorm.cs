using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// The snow of the resource object "SnowStorm": soft flakes of several whites drifting down the screen with a
/// lean and a slow spin, over the chart and under the play UI. Shown while its object is active; when it shows,
/// the whole screen gets its flakes at once rather than waiting for the first ones to fall the whole way.
/// </summary>
public sealed class SnowStorm : Component
{
    /// <summary>World drawing order: with the rain, over the chart and its covers.</summary>
    public const int Order = 113;

    private Texture2D? fallback;

    /// <summary>The flakes; the scene gives the emitter on the same object.</summary>
    public ParticleEmitter? Flakes { get; set; }

    /// <summary>The camera whose screen the snow falls over; the main camera when none is set.</summary>
    public Camera? View { get; set; }

    protected override void OnEnable()
    {
        ParticleEmitter? e = Flakes;
        Camera? camera = View ?? Camera.Main;
        if (e == null || camera == null) return;
        e.Sprite ??= ScreenWeather.Picture("Anomalies/snowflake", ref fallback);
        e.SortingOrder = Order;
        e.MaxParticles = 500;
        e.Rate = 32f;
        e.Lifetime = 11f;
        e.SpeedMin = 0.7f;
        e.SpeedMax = 1.6f;
        e.Spread = 40f;
        e.StartSize = 0.12f;
        e.EndSize = 0.08f;
        e.SpinMax = 60f;
        e.StartColor = new Color(1f, 1f, 1f, 0.95f);
        e.StartColorB = new Color(0.82f, 0.88f, 1f, 0.55f);
        e.EndColor = new Color(1f, 1f, 1f, 0f);
        ScreenWeather.Place(e, camera, 12f, 1f);
        e.Clear();
        // The screen full at once, then new flakes only from above it.
        e.Burst(300);
        ScreenWeather.Place(e, camera, 12f, 1f, fromTop: true);
        e.Emitting = true;
    }

    protected override void OnDisable()
    {
        if (Flakes == null || Flakes.IsDestroyed) return;
        Flakes.Emitting = false;
        Flakes.Clear();
    }

    protected override void OnDestroy() => fallback?.Dispose();

    protected override void LateUpdate()
    {
        Camera? camera = View ?? Camera.Main;
        if (Flakes != null && camera != null) ScreenWeather.Place(Flakes, camera, 12f, 1f, fromTop: true);
    }
}
