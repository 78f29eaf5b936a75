using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>Rows wave sideways along a sine of the height ("_Intensity" its frequency, "_WarpStrength" its reach), moving with "_uTime" and mixed in by "_Opacity". Drawn after the other filters.</summary>
public sealed class SineWarp : CustomFilter
{
    public SineWarp()
    {
        RegisterShaderValue("_Intensity", 200f);
        RegisterShaderValue("_WarpStrength", 0f);
        RegisterShaderValue("_uTime", 0f);
        RegisterShaderValue("_Opacity", 0f);
    }

    public override string ShaderName => "Shaders/SineWarp";

    protected override void LoadResources() => SetNoise();

    public override float Priority => 10f;
}
