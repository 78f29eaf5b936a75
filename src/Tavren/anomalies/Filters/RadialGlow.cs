using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>Colour closing in from the edges: outside "_Radius" the picture turns "_Color" by "_Opacity", over a soft edge "_Intensity" wide.</summary>
public sealed class RadialGlow : CustomFilter
{
    public RadialGlow()
    {
        RegisterShaderValue("_Intensity", 0.15f);
        RegisterShaderValue("_Radius", 0f);
        RegisterShaderValue("_Opacity", 0f);
        RegisterShaderValue("_Color", new Color(0f, 0f, 0f, 1f));
    }

    public override string ShaderName => "Shaders/RadialGlow";
}
