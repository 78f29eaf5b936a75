using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>A squeezed picture: blocks and fewer colour levels as "_Strength" goes from 0 to 1, multiplied by "_Color".</summary>
public sealed class CompressFilter : CustomFilter
{
    public CompressFilter()
    {
        RegisterShaderValue("_Strength", 0f);
        RegisterShaderValue("_Color", new Color(1f, 1f, 1f, 1f));
    }

    public override string ShaderName => "Shaders/Compress";
}
