namespace Tavren.Runtime;

/// <summary>What every filter shader starts with: the inputs of the device's vertex stage and the picture.</summary>
internal static class FilterShaders
{
    public const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    /// <summary>Rec. 709 luma: how bright a colour looks, for greying and for picking what glows.</summary>
    public const string Luma = "const vec3 LUMA = vec3(0.2126, 0.7152, 0.0722);\n";

    /// <summary>A value below this from the neutral value changes no 8-bit channel, so the pass is skipped.</summary>
    public const float Epsilon = 1e-4f;

    public static bool Near(float a, float b) => MathF.Abs(a - b) < Epsilon;
}
