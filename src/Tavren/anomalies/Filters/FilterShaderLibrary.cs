using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>The shaders of the screen filters by resource name, and the noise picture several of them read.</summary>
internal static class FilterShaderLibrary
{
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _SourceSize;
        out vec4 finalColor;

        """;

    // Rows of the picture slide sideways by noise-picked amounts and the channels split; hit rows get the tint.
    private const string ColorGlitch = Header + """
        uniform sampler2D _Noise;
        uniform float _Intensity;
        uniform float _Strength;
        uniform float _uTime;
        uniform vec4 _Color;

        void main()
        {
            vec2 uv = fragTexCoord;
            float row = floor(uv.y * 54.0) / 54.0;
            vec4 n = texture(_Noise, fract(vec2(row * 0.37 + _uTime * 0.131, _uTime * 0.293)));
            float hit = step(1.0 - clamp(_Intensity, 0.0, 1.0), n.r);
            float shift = (n.g - 0.5) * 2.0 * _Strength * hit;
            float r = texture(texture0, uv + vec2(shift, 0.0)).r;
            float g = texture(texture0, uv + vec2(shift * 0.5, 0.0)).g;
            float b = texture(texture0, uv - vec2(shift, 0.0)).b;
            vec3 c = vec3(r, g, b) + _Color.rgb * _Color.a * hit * min(abs(_Strength) * 20.0, 1.0);
            finalColor = vec4(c, 1.0);
        }
        """;

    // Blocks grow and the colours lose levels as the strength rises, like a picture squeezed too hard.
    private const string Compress = Header + """
        uniform float _Strength;
        uniform vec4 _Color;

        void main()
        {
            float s = clamp(_Strength, 0.0, 1.0);
            vec3 src = texture(texture0, fragTexCoord).rgb;
            float block = 1.0 + s * 31.0;
            vec2 px = _SourceSize.xy;
            vec2 uv = (floor(fragTexCoord * px / block) + 0.5) * block / px;
            vec3 c = texture(texture0, s > 0.0 ? uv : fragTexCoord).rgb;
            float levels = mix(64.0, 3.0, s);
            c = s > 0.0 ? floor(c * levels + 0.5) / levels : c;
            finalColor = vec4(mix(src, c * _Color.rgb, _Color.a), 1.0);
        }
        """;

    // Pixels whose noise lies below the threshold go black, with a hot rim on the dissolving front.
    private const string Dissolve = Header + """
        uniform sampler2D _Noise;
        uniform float _Value;

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            // Few noise texels over the screen, smoothly read, so the picture goes in blobs rather than specks.
            vec2 nuv = fragTexCoord * vec2(_SourceSize.x / max(_SourceSize.y, 1.0), 1.0) * 0.12;
            float n = texture(_Noise, fract(nuv)).r;
            float keep = step(_Value, n);
            float rim = _Value > 0.0 ? keep * (1.0 - step(_Value + 0.04, n)) : 0.0;
            finalColor = vec4(c.rgb * keep + rim * vec3(1.0, 0.55, 0.2), 1.0);
        }
        """;

    // A ring of light from the edges in: outside the radius the colour lights the picture, softened by the intensity.
    private const string RadialGlow = Header + """
        uniform float _Intensity;
        uniform float _Radius;
        uniform float _Opacity;
        uniform vec4 _Color;

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            vec2 p = (fragTexCoord - 0.5) * vec2(_SourceSize.x / max(_SourceSize.y, 1.0), 1.0);
            float d = length(p);
            float soft = max(_Intensity, 1e-3);
            float g = smoothstep(_Radius - soft, _Radius + soft, d);
            // Light laid over the picture (a screen blend), at most 60 % of it: at full opacity the notes
            // under the glow still read.
            vec3 lit = 1.0 - (1.0 - c) * (1.0 - _Color.rgb);
            finalColor = vec4(mix(c, lit, 0.6 * clamp(g * _Opacity * _Color.a, 0.0, 1.0)), 1.0);
        }
        """;

    // Rows wave sideways along a sine of the height, moving with the phase, mixed over the picture.
    private const string SineWarp = Header + """
        uniform sampler2D _Noise;
        uniform float _Intensity;
        uniform float _WarpStrength;
        uniform float _uTime;
        uniform float _Opacity;

        void main()
        {
            vec2 uv = fragTexCoord;
            float wave = sin(uv.y * _Intensity + _uTime * 10.0);
            float n = texture(_Noise, fract(vec2(uv.y * 0.5, _uTime * 0.1))).r;
            vec3 warped = texture(texture0, uv + vec2(wave * _WarpStrength * (0.5 + n), 0.0)).rgb;
            vec3 c = texture(texture0, uv).rgb;
            finalColor = vec4(mix(c, warped, clamp(_Opacity, 0.0, 1.0)), 1.0);
        }
        """;

    private static readonly Dictionary<string, string> shaders = new(StringComparer.Ordinal)
    {
        ["Shaders/ColorGlitch"] = ColorGlitch,
        ["Shaders/Compress"] = Compress,
        ["Shaders/Dissolve"] = Dissolve,
        ["Shaders/RadialGlow"] = RadialGlow,
        ["Shaders/SineWarp"] = SineWarp,
    };

    private static IDeviceTexture? noise;
    private static IGraphicsDevice? noiseDevice;

    public static string? Find(string name) => shaders.GetValueOrDefault(name);

    /// <summary>"Shaders/RGBNoise": 256 × 256 of independent random channels, the same every run.</summary>
    public static IDeviceTexture Noise()
    {
        IGraphicsDevice device = Graphics.Device;
        if (noise == null || !ReferenceEquals(noiseDevice, device))
        {
            const int size = 256;
            var rgba = new byte[size * size * 4];
            new Random(7321).NextBytes(rgba);
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            noise = device.CreateTexture(size, size, rgba, smooth: true);
            noiseDevice = device;
        }
        return noise;
    }
}
