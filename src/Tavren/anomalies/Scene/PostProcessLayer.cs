using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// The post-processing layer of the play camera (on the resource object "Camera"): while enabled it draws the
/// effects of the active <see cref="PostProcessVolume"/>s and its own 2D fog over the world picture. Disabled
/// (the usual state) it costs nothing.
/// </summary>
public sealed class PostProcessLayer : Component
{
    /// <summary>The 2D fog of the layer: drawn while enabled, thicker with density 0…1.</summary>
    public readonly FogEffect Fog = new();

    /// <summary>The layer draws anything at all.</summary>
    public bool LayerEnabled { get; set; }

    public sealed class FogEffect
    {
        public bool Enabled { get; set; }

        public float Density { get; set; }
    }
}
