using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>The picture burns away against noise as "_Value" runs from 0 (untouched) to 1.1 (gone).</summary>
public sealed class Dissolve : CustomFilter
{
    public Dissolve()
    {
        RegisterShaderValue("_Value", 0f);
    }

    public override string ShaderName => "Shaders/Dissolve";

    protected override void LoadResources() => SetNoise();
}
