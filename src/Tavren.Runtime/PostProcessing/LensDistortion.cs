namespace Tavren.Runtime;

/// <summary>
/// Barrel (positive <c>Intensity</c>) or pincushion (negative) distortion about the centre, in round units so a
/// circle stays a circle on a wide screen, then a zoom by <c>Scale</c> (above 1 magnifies, which hides the
/// empty corners a strong barrel leaves). Intensity, from −1 to 1, is the stretch at the corners: at 0.5 a
/// corner pixel shows what lies 1.5 times as far out, at −0.5 what lies 1 / 1.5 as far. Intensity 0 with Scale 1
/// is off. Where the lens looks past the picture the result is transparent.
/// Cost: one full-screen pass, one texture read per pixel.
/// </summary>
public sealed class LensDistortion : ShaderFilter
{
    private const string Source = FilterShaders.Header + """
        uniform float Intensity;
        uniform float Scale;
        uniform vec4 _SourceSize;

        void main()
        {
            vec2 ar = vec2(_SourceSize.x / _SourceSize.y, 1.0);
            vec2 p = (fragTexCoord - 0.5) * ar;
            // Normalised so a corner of the picture is at radius 1 whatever the aspect.
            float r2 = dot(p, p) / dot(ar * 0.5, ar * 0.5);
            // Pincushion is the inverse of barrel rather than its mirror: 1 - k r2 would fold the picture back
            // on itself near the corners once k passes 1/3.
            float f = Intensity >= 0.0 ? 1.0 + Intensity * r2 : 1.0 / (1.0 - Intensity * r2);
            vec2 q = p * f / max(Scale, 1e-4);
            vec2 uv = q / ar + 0.5;
            if (any(lessThan(uv, vec2(0.0))) || any(greaterThan(uv, vec2(1.0))))
            {
                finalColor = vec4(0.0);
                return;
            }
            finalColor = texture(texture0, uv) * fragColor;
        }
        """;

    private readonly int intensity, scale;

    public LensDistortion(string name = "Lens distortion") : base(name, Source)
    {
        intensity = Values.Add(nameof(Intensity), 0f);
        scale = Values.Add(nameof(Scale), 1f);
    }

    public float Intensity { get => Values.GetFloat(intensity); set => Values.Set(intensity, value); }

    public float Scale { get => Values.GetFloat(scale); set => Values.Set(scale, value); }

    protected override bool HasEffect => !FilterShaders.Near(Intensity, 0f) || !FilterShaders.Near(Scale, 1f);
}
