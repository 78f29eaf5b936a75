using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A glow around the bright parts of the picture.
/// <list type="bullet">
/// <item><c>Threshold</c>: brightness (luma, 0–1) above which a pixel glows; the glow ramps up from there to full
/// at white, so nothing pops on or off.</item>
/// <item><c>Intensity</c>: how much glow is added (0: off).</item>
/// <item><c>Color</c>: multiplies the glow; its alpha scales it too.</item>
/// <item><c>Radius</c>: spacing of the blur taps in reduced-resolution texels (1: a tight gaussian; 0: no
/// spread beyond the reduction itself).</item>
/// </list>
/// Passes, in order: a bright pass that also reduces the picture to 1/<see cref="Downsample"/> of its size
/// (four bilinear reads per pixel, so no bright pixel falls between samples); <see cref="Iterations"/> times a
/// horizontal then a vertical 9-tap gaussian (five bilinear reads each) at that size; then a copy of the
/// picture and an additive draw of the glow at full size. With the defaults (quarter size, two iterations)
/// that is 5 passes over 1/16 of the pixels plus 2 full-size draws. It keeps two buffers of the reduced
/// size, made on first use and remade only when the picture's size changes.
/// </summary>
public sealed class Bloom : ImageFilter
{
    private const string BrightSource = FilterShaders.Header + FilterShaders.Luma + """
        uniform float Threshold;
        uniform vec4 _SourceSize;

        vec3 bright(vec2 uv)
        {
            vec3 c = texture(texture0, uv).rgb;
            float k = clamp((dot(c, LUMA) - Threshold) / max(1.0 - Threshold, 1e-4), 0.0, 1.0);
            return c * k;
        }

        void main()
        {
            // Each read averages four texels; four of them cover a 4 x 4 block of the full picture.
            vec2 t = _SourceSize.zw;
            vec3 sum = bright(fragTexCoord + vec2(-t.x, -t.y)) + bright(fragTexCoord + vec2(t.x, -t.y))
                     + bright(fragTexCoord + vec2(-t.x, t.y)) + bright(fragTexCoord + vec2(t.x, t.y));
            finalColor = vec4(sum * 0.25, 1.0);
        }
        """;

    // A 9-tap gaussian in five reads: the linear filter weighs each pair of neighbouring taps for us.
    private const string BlurSource = FilterShaders.Header + """
        uniform vec2 Step;

        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            c += (texture(texture0, fragTexCoord + Step * 1.3846153846).rgb
                + texture(texture0, fragTexCoord - Step * 1.3846153846).rgb) * 0.3162162162;
            c += (texture(texture0, fragTexCoord + Step * 3.2307692308).rgb
                + texture(texture0, fragTexCoord - Step * 3.2307692308).rgb) * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    private const string GlowSource = FilterShaders.Header + """
        uniform float Intensity;
        uniform vec4 Color;

        void main()
        {
            vec3 glow = texture(texture0, fragTexCoord).rgb * Color.rgb * (Color.a * Intensity);
            finalColor = vec4(glow, 1.0);
        }
        """;

    private readonly int threshold, intensity, color, radius;
    private IDeviceShader? bright, blur, glow;
    private IRenderTarget? a, b;
    private int downsample = 4;
    private int iterations = 2;

    public Bloom(string name = "Bloom") : base(name)
    {
        threshold = Values.Add(nameof(Threshold), 0.8f);
        intensity = Values.Add(nameof(Intensity), 0f);
        color = Values.Add(nameof(Color), Color.White);
        radius = Values.Add(nameof(Radius), 1f);
    }

    public float Threshold { get => Values.GetFloat(threshold); set => Values.Set(threshold, value); }

    public float Intensity { get => Values.GetFloat(intensity); set => Values.Set(intensity, value); }

    public Color Color { get => Values.GetColor(color); set => Values.Set(color, value); }

    public float Radius { get => Values.GetFloat(radius); set => Values.Set(radius, value); }

    /// <summary>The glow is worked out at 1/2 or 1/4 of the picture's size: 4 is cheaper and wider.</summary>
    public int Downsample
    {
        get => downsample;
        set
        {
            if (value is not (2 or 4)) throw new ArgumentOutOfRangeException(nameof(value), value, "bloom works at half (2) or quarter (4) size");
            downsample = value;
        }
    }

    /// <summary>Blur rounds; each widens the glow by about the square root of the count.</summary>
    public int Iterations
    {
        get => iterations;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "bloom needs at least one blur round");
            iterations = value;
        }
    }

    protected override bool HasEffect
    {
        get
        {
            Color c = Color;
            return Intensity * c.a * MathF.Max(c.r, MathF.Max(c.g, c.b)) > FilterShaders.Epsilon;
        }
    }

    public override void Apply(IGraphicsDevice device, IDeviceTexture source, FilterTarget destination)
    {
        if (bright == null && !Failed)
        {
            bright = Compile(device, BrightSource, "bright pass");
            blur = Failed ? null : Compile(device, BlurSource, "blur");
            glow = Failed ? null : Compile(device, GlowSource, "glow");
        }
        if (Failed || bright == null || blur == null || glow == null)
        {
            FullScreenPass.Draw(device, source, destination);
            return;
        }

        int w = Math.Max(1, (source.Width + downsample - 1) / downsample);
        int h = Math.Max(1, (source.Height + downsample - 1) / downsample);
        if (a == null || b == null || a.Width != w || a.Height != h)
        {
            // Making a render target can rebind the device's framebuffer behind its back: finish what is
            // queued for the current target first, or it lands in the wrong one.
            device.SetTarget(null);
            a = Ensure(device, a, w, h);
            b = Ensure(device, b, w, h);
        }

        Target(device, a);
        bright.SetFloat("Threshold", Threshold);
        bright.SetVector("_SourceSize", SizeOf(source));
        Pass(device, source, a, bright);

        float r = Radius;
        for (int i = 0; i < iterations; i++)
        {
            Target(device, b);
            blur.SetVector2("Step", new Vector2(r / w, 0f));
            Pass(device, a.Texture, b, blur);
            Target(device, a);
            blur.SetVector2("Step", new Vector2(0f, r / h));
            Pass(device, b.Texture, a, blur);
        }

        Target(device, destination.Target);
        glow.SetFloat("Intensity", Intensity);
        glow.SetVector("Color", Values.GetVector4(color));
        FullScreenPass.Draw(device, source, destination);
        FullScreenPass.Draw(device, a.Texture, destination, glow, BlendMode.Additive);
    }

    /// <summary>The buffers this bloom works in, for checking their size.</summary>
    internal (IRenderTarget? a, IRenderTarget? b) Buffers => (a, b);

    public override void Dispose()
    {
        bright?.Dispose();
        blur?.Dispose();
        glow?.Dispose();
        bright = blur = glow = null;
        a?.Dispose();
        b?.Dispose();
        a = b = null;
    }

    // Every pass writes each pixel with alpha 1, so the buffers need no clearing.
    private static void Pass(IGraphicsDevice device, IDeviceTexture source, IRenderTarget target, IDeviceShader shader) =>
        FullScreenPass.Draw(device, source, new FilterTarget(target, 0, 0, target.Width, target.Height), shader);

    private static IRenderTarget Ensure(IGraphicsDevice device, IRenderTarget? target, int w, int h)
    {
        if (target != null && target.Width == w && target.Height == h) return target;
        target?.Dispose();
        return device.CreateRenderTarget(w, h);
    }
}
