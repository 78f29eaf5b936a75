using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>Rows of the picture jump sideways by noise and split into their colour channels, tinted by "_Color".</summary>
public sealed class ColorGlitch : CustomFilter
{
    public ColorGlitch()
    {
        RegisterShaderValue("_Intensity", 0.25f);
        RegisterShaderValue("_Strength", 0f);
        RegisterShaderValue("_uTime", 0f);
        RegisterShaderValue("_Color", new Color(0f, 0f, 0f, 1f));
    }

    public override string ShaderName => "Shaders/ColorGlitch";

    protected override void LoadResources() => SetNoise();
}
