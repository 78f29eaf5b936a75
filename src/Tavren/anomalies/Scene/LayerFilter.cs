using Tavren.Anomalies.Filters;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// Every effect of the camera's post-processing layer in one full-screen pass: lens distortion and chromatic
/// aberration pick where each channel is read, the colour grading is applied, then the 2D fog is laid over
/// the graded picture. An effect at its neutral value costs its branch and nothing else, so a
/// layer with two or three effects on costs what one would (on a software renderer each pass over the screen
/// is a large share of the frame). The values are the filters' own ranges; <see cref="PostProcessLayer"/>
/// maps the events' scales to them.
/// </summary>
internal sealed class LayerFilter : ShaderFilter
{
    private const string Source = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _Noise;
        uniform vec4 _SourceSize;
        out vec4 finalColor;

        uniform float Saturation;
        uniform float Brightness;
        uniform float Contrast;
        uniform float Distortion;
        uniform float Aberration;
        uniform vec4 FogColor;
        uniform float FogDensity;
        uniform float FogGradient;
        uniform float FogNoise;
        uniform float FogTime;

        const vec3 LUMA = vec3(0.2126, 0.7152, 0.0722);

        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 ar = vec2(_SourceSize.x / max(_SourceSize.y, 1.0), 1.0);
            if (Distortion != 0.0)
            {
                // Barrel (positive) or pincushion (negative) about the centre, in round units, a corner at radius 1.
                vec2 p = (uv - 0.5) * ar;
                float r2 = dot(p, p) / dot(ar * 0.5, ar * 0.5);
                float f = Distortion >= 0.0 ? 1.0 + Distortion * r2 : 1.0 / (1.0 - Distortion * r2);
                uv = p * f / ar + 0.5;
                if (any(lessThan(uv, vec2(0.0))) || any(greaterThan(uv, vec2(1.0))))
                {
                    finalColor = vec4(0.0);
                    return;
                }
            }
            vec4 c = texture(texture0, uv);
            if (Aberration > 0.0)
            {
                // Red out and blue in along the line from the centre, with the square of the distance.
                vec2 p = uv - 0.5;
                vec2 d = p * dot(p, p) * 0.08 * Aberration;
                c.r = texture(texture0, uv - d).r;
                c.b = texture(texture0, uv + d).b;
            }
            vec3 rgb = c.rgb * Brightness;
            rgb = (rgb - 0.5) * Contrast + 0.5;
            rgb = clamp(mix(vec3(dot(rgb, LUMA)), rgb, Saturation), 0.0, 1.0);
            float alpha = c.a;
            if (FogDensity > 0.0)
            {
                float shape = mix(1.0, 1.0 - uv.y, FogGradient);
                float amount = FogDensity * shape;
                if (FogNoise > 0.0)
                {
                    // Two layers of drifting clouds read from the noise picture, one texel a cloud, smoothly.
                    vec2 q = vec2(uv.x * ar.x, uv.y) * 2.2 + vec2(0.04, 0.01) * FogTime;
                    float n = 0.65 * texture(_Noise, fract(q / 256.0)).r + 0.35 * texture(_Noise, fract((q * 2.03 + 17.0) / 256.0)).g;
                    amount *= 1.0 + FogNoise * (2.0 * n - 1.0);
                }
                amount = clamp(amount, 0.0, 1.0) * FogColor.a;
                rgb = mix(rgb, FogColor.rgb, amount);
                alpha = mix(alpha, 1.0, amount);
            }
            finalColor = vec4(clamp(rgb, 0.0, 1.0), alpha) * fragColor;
        }
        """;

    private readonly int saturation, brightness, contrast, distortion, aberration, fogColor, fogDensity, fogTime, noiseTexture;

    public LayerFilter(string name) : base(name, Source)
    {
        saturation = Values.Add(nameof(Saturation), 1f);
        brightness = Values.Add(nameof(Brightness), 1f);
        contrast = Values.Add(nameof(Contrast), 1f);
        distortion = Values.Add(nameof(Distortion), 0f);
        aberration = Values.Add(nameof(Aberration), 0f);
        fogColor = Values.Add(nameof(FogColor), new Color(0.78f, 0.8f, 0.86f));
        fogDensity = Values.Add(nameof(FogDensity), 0f);
        // Ground fog, thinner towards the top, broken into clouds.
        Values.Add("FogGradient", 0.35f);
        Values.Add("FogNoise", 0.55f);
        fogTime = Values.Add(nameof(FogTime), 0f);
        noiseTexture = Values.AddTexture("_Noise");
    }

    /// <summary>Factors: 1 unchanged; saturation 0 grey, brightness 0 black, contrast 0 flat grey; 2 double.</summary>
    public float Saturation { get => Values.GetFloat(saturation); set => Values.Set(saturation, value); }

    public float Brightness { get => Values.GetFloat(brightness); set => Values.Set(brightness, value); }

    public float Contrast { get => Values.GetFloat(contrast); set => Values.Set(contrast, value); }

    /// <summary>−1…1 corner stretch; 0 off.</summary>
    public float Distortion { get => Values.GetFloat(distortion); set => Values.Set(distortion, value); }

    /// <summary>0…1; at 1 the channels stand 4 % of the width apart at the side edges; 0 off.</summary>
    public float Aberration { get => Values.GetFloat(aberration); set => Values.Set(aberration, value); }

    public Color FogColor { get => Values.GetColor(fogColor); set => Values.Set(fogColor, value); }

    /// <summary>Share of fog colour over the picture, 0 (off) … 1.</summary>
    public float FogDensity { get => Values.GetFloat(fogDensity); set => Values.Set(fogDensity, value); }

    /// <summary>The clock the fog's clouds drift by.</summary>
    public float FogTime { get => Values.GetFloat(fogTime); set => Values.Set(fogTime, value); }

    public override void Apply(IGraphicsDevice device, IDeviceTexture source, FilterTarget destination)
    {
        // The noise picture belongs to the running device; the same one is set again for nothing.
        Values.Set(noiseTexture, FilterShaderLibrary.Noise());
        base.Apply(device, source, destination);
    }

    protected override bool HasEffect =>
        !Near(Saturation, 1f) || !Near(Brightness, 1f) || !Near(Contrast, 1f)
        || Distortion != 0f || Aberration > 0f || FogDensity > 0f;

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;
}
