using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// The post-processing layer of the play camera (on the resource object "Camera"): while enabled it draws the
/// effects of the active <see cref="PostProcessVolume"/>s and its own 2D fog over the world picture. Disabled
/// (the usual state), with no volume active, or with every effect at its neutral value, it costs nothing: its
/// filter stays in the camera's chain switched off and the camera makes no pass for it. Switched on, every
/// effect together is one pass (<see cref="LayerFilter"/>).
/// </summary>
/// <remarks>
/// <para>Order. Lens distortion and chromatic aberration decide where the picture is read, as a lens bends and
/// splits what it sees; the colour grading follows; the fog comes last, over the graded picture. The fog is
/// the one effect an event thickens while it also pushes brightness and contrast up (the rain city's end):
/// graded after the fog, a fog twice as bright turns the whole screen white and the chart cannot be read,
/// while over the graded picture it stays a haze the white lines and notes show through. The whole layer runs
/// before the custom screen filters of the events (glitch, glow, warp, dissolve): those are momentary effects
/// laid over the finished look of the scene, and a warp or glitch must not be straightened out or coloured by
/// the grading after it.</para>
/// <para>Only the world picture is graded: lines, notes, the backdrop, storyboards and the event pictures drawn
/// with them. The play UI is drawn over the camera's picture afterwards and keeps its colours: the score and
/// combo stay readable in a drained or distorted picture, and the result screen that follows a grey ending
/// comes in with its own colours.</para>
/// <para>Values are taken just before the frame is drawn, after every update, so a step that ran late in the
/// frame shows in the same frame.</para>
/// </remarks>
public sealed class PostProcessLayer : Component
{
    // Below these (on the effects' own scales) an effect changes no pixel that can be seen, so it costs no pass:
    // 0.1 of saturation moves a channel by a quarter of an 8-bit step; 0.015 of aberration by half a pixel at 1920.
    private const float GradingEpsilon = 0.1f;
    private const float AberrationEpsilon = 0.015f;
    private const float DistortionEpsilon = 0.1f;

    /// <summary>Runs before every other filter of the camera, the bloom and the events' chain included.</summary>
    public const float FilterPriority = -100f;

    /// <summary>The 2D fog of the layer: drawn while enabled, thicker with density 0…1.</summary>
    public readonly FogEffect Fog = new();

    private readonly LayerFilter filter = new("Post-processing layer") { Priority = FilterPriority, Enabled = false };
    private Camera? camera;
    private Action? sync;

    /// <summary>The layer draws anything at all.</summary>
    public bool LayerEnabled { get; set; }

    /// <summary>The one filter the layer draws with, in the camera's chain while the layer's object is active.</summary>
    internal LayerFilter Filter => filter;

    protected override void OnEnable()
    {
        camera = GetComponent<Camera>();
        if (camera != null && !camera.Filters.Contains(filter)) camera.AddFilter(filter);
        sync ??= Sync;
        Engine.RenderStarted += sync;
    }

    protected override void OnDisable()
    {
        Engine.RenderStarted -= sync;
        filter.Enabled = false;
        camera?.Filters.Remove(filter);
        camera = null;
    }

    protected override void OnDestroy() => filter.Dispose();

    /// <summary>
    /// Takes the effective values of every active volume (a later volume's overridden parameter wins over an
    /// earlier one's) and the fog; an effect not switched on, or at a value too small to see, stays neutral.
    /// </summary>
    public void Sync()
    {
        bool on = LayerEnabled && IsActiveAndEnabled;
        IReadOnlyList<PostProcessVolume> volumes = PostProcessVolume.Active;
        bool grade = false, bend = false, split = false;
        float saturation = 0f, brightness = 0f, contrast = 0f, distortion = 0f, fringe = 0f;
        if (on)
        {
            for (int i = 0; i < volumes.Count; i++)
            {
                PostProcessVolume v = volumes[i];
                if (v.ColorGrading.Applies)
                {
                    grade = true;
                    Take(v.ColorGrading.Saturation, ref saturation);
                    Take(v.ColorGrading.Brightness, ref brightness);
                    Take(v.ColorGrading.Contrast, ref contrast);
                }
                if (v.LensDistortion.Applies)
                {
                    bend = true;
                    Take(v.LensDistortion.Intensity, ref distortion);
                }
                if (v.ChromaticAberration.Applies)
                {
                    split = true;
                    Take(v.ChromaticAberration.Intensity, ref fringe);
                }
            }
        }

        bool graded = grade && (MathF.Abs(saturation) >= GradingEpsilon || MathF.Abs(brightness) >= GradingEpsilon || MathF.Abs(contrast) >= GradingEpsilon);
        filter.Saturation = graded ? GradingFactor(saturation) : 1f;
        filter.Brightness = graded ? GradingFactor(brightness) : 1f;
        filter.Contrast = graded ? GradingFactor(contrast) : 1f;
        filter.Distortion = bend && MathF.Abs(distortion) >= DistortionEpsilon ? DistortionAmount(distortion) : 0f;
        filter.Aberration = split && fringe >= AberrationEpsilon ? AberrationAmount(fringe) : 0f;
        filter.FogDensity = on && Fog.Enabled ? FogAmount(Fog.Density) : 0f;
        filter.FogTime = Time.GameTime;
        // Switched on only when something would change: otherwise the camera draws straight to the window.
        filter.Enabled = on && (graded || filter.Distortion != 0f || filter.Aberration > 0f || filter.FogDensity > 0f);
    }

    private static void Take(PostProcessVolume.Parameter p, ref float into)
    {
        if (p.Overridden) into = p.Value;
    }

    /// <summary>Saturation, brightness or contrast −100…100 as a factor: −100 none (grey, black, flat), 0 unchanged, 100 double.</summary>
    public static float GradingFactor(float value) => 1f + Math.Clamp(value, -100f, 100f) / 100f;

    /// <summary>Lens distortion −100…100 as the filter's −1…1 corner stretch (positive: barrel).</summary>
    public static float DistortionAmount(float value) => Math.Clamp(value, -100f, 100f) / 100f;

    /// <summary>Chromatic aberration 0…1 (at 1 the channels stand 4 % of the width apart at the side edges).</summary>
    public static float AberrationAmount(float value) => Math.Clamp(value, 0f, 1f);

    /// <summary>
    /// Fog density 0…1 as the share of fog colour over the picture. The thickest fog still leaves the chart
    /// half visible (a play goes on under it), and its clouds thin it further in places.
    /// </summary>
    public static float FogAmount(float density) => Math.Clamp(density, 0f, 1f) * 0.6f;

    public sealed class FogEffect
    {
        public bool Enabled { get; set; }

        public float Density { get; set; }
    }
}
