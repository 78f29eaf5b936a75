using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// The play scene's post-processing volume (the resource object "PostProcess"). Its profile holds colour
/// grading, chromatic aberration and lens distortion; an event switches an effect on by overriding its enabled
/// flag and the parameters it drives, and switches it off by clearing those overrides. The camera's
/// <see cref="PostProcessLayer"/> draws the effects of every active volume while the layer is enabled.
/// </summary>
public sealed class PostProcessVolume : Component
{
    internal static readonly List<PostProcessVolume> Live = new();

    public readonly ColorGradingEffect ColorGrading = new();
    public readonly ChromaticAberrationEffect ChromaticAberration = new();
    public readonly LensDistortionEffect LensDistortion = new();

    /// <summary>The volumes whose objects are active, in the order they became active.</summary>
    public static IReadOnlyList<PostProcessVolume> Active => Live;

    protected override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Every effect back to not overridden and inactive.</summary>
    public void ResetAll()
    {
        ColorGrading.SwitchOff();
        ChromaticAberration.SwitchOff();
        LensDistortion.SwitchOff();
    }

    /// <summary>A value of an effect that applies only while overridden; otherwise the effect's neutral value holds.</summary>
    public sealed class Parameter
    {
        private readonly float neutral;
        private float value;

        public Parameter(float neutral)
        {
            this.neutral = neutral;
            value = neutral;
        }

        public bool Overridden { get; private set; }

        /// <summary>The value set last (kept while not overridden, but not applied then).</summary>
        public float Value
        {
            get => value;
            set => this.value = value;
        }

        /// <summary>What the effect draws with: the value while overridden, else the neutral value.</summary>
        public float Effective => Overridden ? value : neutral;

        public void Override(float v)
        {
            Overridden = true;
            value = v;
        }

        public void ClearOverride() => Overridden = false;
    }

    /// <summary>One effect of the profile: drawn while active with its enabled flag overridden on.</summary>
    public abstract class Effect
    {
        /// <summary>The effect is part of the profile's active set.</summary>
        public bool Active { get; set; }

        /// <summary>The enabled flag is overridden (to <see cref="Enabled"/>).</summary>
        public bool EnabledOverridden { get; private set; }

        public bool Enabled { get; private set; }

        /// <summary>True when the effect contributes to the picture.</summary>
        public bool Applies => Active && EnabledOverridden && Enabled;

        /// <summary>Enabled flag overridden to on, the effect made active.</summary>
        public void SwitchOn()
        {
            EnabledOverridden = true;
            Enabled = true;
            Active = true;
        }

        /// <summary>Every override cleared, the effect made inactive.</summary>
        public void SwitchOff()
        {
            EnabledOverridden = false;
            Enabled = false;
            Active = false;
            ClearParameters();
        }

        protected abstract void ClearParameters();
    }

    /// <summary>Saturation, brightness and contrast, each −100…100 with 0 unchanged (−100 saturation is grey).</summary>
    public sealed class ColorGradingEffect : Effect
    {
        public readonly Parameter Saturation = new(0f);
        public readonly Parameter Brightness = new(0f);
        public readonly Parameter Contrast = new(0f);

        protected override void ClearParameters()
        {
            Saturation.ClearOverride();
            Brightness.ClearOverride();
            Contrast.ClearOverride();
        }
    }

    /// <summary>Colour fringes towards the edges: intensity 0…1.</summary>
    public sealed class ChromaticAberrationEffect : Effect
    {
        public readonly Parameter Intensity = new(0f);

        protected override void ClearParameters() => Intensity.ClearOverride();
    }

    /// <summary>Barrel (positive) or pincushion (negative) distortion: intensity −100…100.</summary>
    public sealed class LensDistortionEffect : Effect
    {
        public readonly Parameter Intensity = new(0f);

        protected override void ClearParameters() => Intensity.ClearOverride();
    }
}
