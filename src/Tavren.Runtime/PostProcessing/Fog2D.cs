using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A screen-space haze mixed over the picture.
/// <list type="bullet">
/// <item><c>Color</c>: the fog's colour; its alpha scales the whole fog.</item>
/// <item><c>Density</c>: how much of the fog colour covers the picture (0: off, 1: only fog).</item>
/// <item><c>Gradient</c>: 0 is even; towards 1 the fog thins out to nothing at the top of the screen, towards −1
/// at the bottom.</item>
/// <item><c>Noise</c>: 0 is a flat haze; towards 1 it breaks into drifting clouds (twice as thick in the thick
/// parts, clear in the thin ones).</item>
/// <item><c>NoiseScale</c>: clouds across the screen's height; <c>Drift</c>: how far they move (screen heights
/// a second); <c>Time</c>: the clock the drift follows, set by the owner each frame (nothing sets it alone).</item>
/// </list>
/// Cost: one full-screen pass, one texture read per pixel, and eight hash look-ups per pixel while Noise is on.
/// </summary>
public sealed class Fog2D : ShaderFilter
{
    private const string Source = FilterShaders.Header + """
        uniform vec4 Color;
        uniform float Density;
        uniform float Gradient;
        uniform float Noise;
        uniform float NoiseScale;
        uniform vec2 Drift;
        uniform float Time;
        uniform vec4 _TargetRect;

        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        float valueNoise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x),
                       mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            // Position on the screen from gl_FragCoord, (0, 0) at the bottom left, whichever target this is.
            vec2 s = (gl_FragCoord.xy - _TargetRect.xy) / _TargetRect.zw;
            float shape = Gradient >= 0.0 ? mix(1.0, 1.0 - s.y, Gradient) : mix(1.0, s.y, -Gradient);
            float amount = Density * shape;
            if (Noise > 0.0)
            {
                vec2 np = (vec2(s.x * _TargetRect.z / _TargetRect.w, s.y) + Drift * Time) * NoiseScale;
                float n = 0.65 * valueNoise(np) + 0.35 * valueNoise(np * 2.03 + 17.0);
                amount *= 1.0 + Noise * (2.0 * n - 1.0);
            }
            amount = clamp(amount, 0.0, 1.0) * Color.a;
            finalColor = vec4(mix(c.rgb, Color.rgb, amount), mix(c.a, 1.0, amount)) * fragColor;
        }
        """;

    private readonly int color, density, gradient, noise, noiseScale, drift, time;

    public Fog2D(string name = "Fog") : base(name, Source)
    {
        color = Values.Add(nameof(Color), new Color(0.78f, 0.8f, 0.86f));
        density = Values.Add(nameof(Density), 0f);
        gradient = Values.Add(nameof(Gradient), 0f);
        noise = Values.Add(nameof(Noise), 0f);
        noiseScale = Values.Add(nameof(NoiseScale), 3f);
        drift = Values.Add(nameof(Drift), new Vector2(0.04f, 0.01f));
        time = Values.Add(nameof(Time), 0f);
    }

    public Color Color { get => Values.GetColor(color); set => Values.Set(color, value); }

    public float Density { get => Values.GetFloat(density); set => Values.Set(density, value); }

    public float Gradient { get => Values.GetFloat(gradient); set => Values.Set(gradient, value); }

    public float Noise { get => Values.GetFloat(noise); set => Values.Set(noise, value); }

    public float NoiseScale { get => Values.GetFloat(noiseScale); set => Values.Set(noiseScale, value); }

    public Vector2 Drift { get => Values.GetVector2(drift); set => Values.Set(drift, value); }

    public float Time { get => Values.GetFloat(time); set => Values.Set(time, value); }

    protected override bool HasEffect => Density * Color.a > FilterShaders.Epsilon;
}
