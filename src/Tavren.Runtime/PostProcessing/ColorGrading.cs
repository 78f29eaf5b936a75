namespace Tavren.Runtime;

/// <summary>
/// Brightness, contrast, saturation and an optional tint, in that order, per pixel.
/// <list type="bullet">
/// <item><c>Brightness</c> multiplies the colour (1: unchanged, 0: black).</item>
/// <item><c>Contrast</c> scales the distance from mid-grey (1: unchanged, 0: flat grey, above 1: harder).</item>
/// <item><c>Saturation</c> mixes between the pixel's grey and its colour (1: unchanged, 0: grey, above 1: richer).</item>
/// <item><c>Tint</c> multiplies by a colour whose alpha is how much of it applies (white or alpha 0: none).</item>
/// </list>
/// Cost: one full-screen pass, one texture read per pixel.
/// </summary>
public sealed class ColorGrading : ShaderFilter
{
    internal const string Source = FilterShaders.Header + FilterShaders.Luma + """
        uniform float Saturation;
        uniform float Brightness;
        uniform float Contrast;
        uniform vec4 Tint;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec3 rgb = c.rgb * Brightness;
            rgb = (rgb - 0.5) * Contrast + 0.5;
            rgb = mix(vec3(dot(rgb, LUMA)), rgb, Saturation);
            rgb *= mix(vec3(1.0), Tint.rgb, Tint.a);
            finalColor = vec4(clamp(rgb, 0.0, 1.0), c.a) * fragColor;
        }
        """;

    private readonly int saturation, brightness, contrast, tint;

    public ColorGrading(string name = "Color grading") : base(name, Source)
    {
        saturation = Values.Add(nameof(Saturation), 1f);
        brightness = Values.Add(nameof(Brightness), 1f);
        contrast = Values.Add(nameof(Contrast), 1f);
        tint = Values.Add(nameof(Tint), Color.White);
    }

    public float Saturation { get => Values.GetFloat(saturation); set => Values.Set(saturation, value); }

    public float Brightness { get => Values.GetFloat(brightness); set => Values.Set(brightness, value); }

    public float Contrast { get => Values.GetFloat(contrast); set => Values.Set(contrast, value); }

    public Color Tint { get => Values.GetColor(tint); set => Values.Set(tint, value); }

    protected override bool HasEffect
    {
        get
        {
            Color t = Tint;
            bool tinted = t.a > FilterShaders.Epsilon
                          && !(FilterShaders.Near(t.r, 1f) && FilterShaders.Near(t.g, 1f) && FilterShaders.Near(t.b, 1f));
            return !FilterShaders.Near(Saturation, 1f) || !FilterShaders.Near(Brightness, 1f)
                   || !FilterShaders.Near(Contrast, 1f) || tinted;
        }
    }
}
