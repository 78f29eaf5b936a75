/*
 * Drives a bloom effect from two animated values: Begin creates it, SetVal copies the current
 * intensity and colour into it, and End switches it off. SetVal and End do nothing until Begin has
 * run.
 */
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>A glow of the bright parts with an animated intensity ("BloomIntensity") and colour ("BloomColor").</summary>
public sealed class BloomPostProcess : PostProcessFilter
{
    public BloomPostProcess()
    {
        RegisterShaderValue("BloomIntensity", 0f);
        RegisterShaderValue("BloomColor", new Color(1f, 1f, 1f, 1f));
    }

    /// <summary>The bloom effect, while the filter runs.</summary>
    public Bloom? Effect { get; private set; }

    public override void Begin()
    {
        PostProcessProfile = "Shaders/Bloom";
        Effect = new Bloom(PostProcessProfile) { Enabled = true };
        // Both refer to one object, so what SetVal writes through Effect is also seen through
        // MyVolume.
        MyVolume = Effect;
    }

    public override void SetVal()
    {
        if (Effect == null) return;
        if (ShaderValues.TryGetValue("BloomIntensity", out ShaderValue? i) && i.CurrentValue is float f) Effect.Intensity = f;
        if (ShaderValues.TryGetValue("BloomColor", out ShaderValue? c))
        {
            // The colour may arrive as either type; anything else leaves the effect's last colour
            // in place.
            switch (c.CurrentValue)
            {
                case Color col: Effect.Color = col; break;
                case Vector4 v: Effect.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            }
        }
    }

    public override void End()
    {
        if (Effect == null) return;
        Effect.Enabled = false;
        Effect.Intensity = 0f;
    }
}
