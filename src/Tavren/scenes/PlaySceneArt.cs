using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>Pictures and the default result music of the play scene, made in code once per process.</summary>
internal static class PlaySceneArt
{
    private static Sprite? white, rounded, pauseIcon, backIcon, pauseIconDark, backIconDark;
    private static Sprite?[] status = new Sprite?[3];
    private static AudioClip? summary;

    public static Sprite White => Valid(white) ?? (white = Make("play-white", 4, static (_, _) => 1f, 4f));

    /// <summary>A rounded rectangle, nine-sliced by its 24-pixel corners.</summary>
    public static Sprite Rounded
    {
        get
        {
            if (Valid(rounded) is { } r) return r;
            Texture2D t = Draw("play-rounded", 64, static (x, y) =>
            {
                float dx = MathF.Max(MathF.Abs(x - 32f) - 8f, 0f), dy = MathF.Max(MathF.Abs(y - 32f) - 8f, 0f);
                return Math.Clamp(24.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            });
            return rounded = new Sprite(t, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, "play-rounded") { Border = new Vector4(24, 24, 24, 24) };
        }
    }

    /// <summary>Two bars.</summary>
    public static Sprite PauseIcon => Valid(pauseIcon) ?? (pauseIcon = Make("play-pause", 64, PauseShape));

    /// <summary>A left-pointing triangle.</summary>
    public static Sprite BackIcon => Valid(backIcon) ?? (backIcon = Make("play-back", 64, BackShape));

    /// <summary>The two icons in the dark grey of the light theme's texts.</summary>
    public static Sprite PauseIconDark => Valid(pauseIconDark) ?? (pauseIconDark = Make("play-pause-dark", 64, PauseShape, 100f, DarkGrey));

    public static Sprite BackIconDark => Valid(backIconDark) ?? (backIconDark = Make("play-back-dark", 64, BackShape, 100f, DarkGrey));

    private static readonly Color DarkGrey = new(0x3F / 255f, 0x3F / 255f, 0x3F / 255f);

    private static float PauseShape(float x, float y) => y is > 12 and < 52 && (x is > 16 and < 28 || x is > 36 and < 48) ? 1f : 0f;

    private static float BackShape(float x, float y) => x > 16 && x < 48 && MathF.Abs(y - 32f) < (x - 16f) * 0.6f ? 1f : 0f;

    /// <summary>
    /// The play-status icons by status: a gold gem while every note is Exact or Perfect, a blue one while the
    /// combo is whole, a dim grey one after a Miss or a Bad.
    /// </summary>
    public static Sprite[] StatusIcons
    {
        get
        {
            Color[] tints = [new(1f, 0.84f, 0.40f), new(0.50f, 0.78f, 1f), new(0.55f, 0.58f, 0.66f)];
            var icons = new Sprite[3];
            for (int i = 0; i < 3; i++)
            {
                Color tint = tints[i];
                icons[i] = Valid(status[i]) ?? (status[i] = Make("play-status-" + i, 48, (x, y) =>
                {
                    float d = MathF.Abs(x - 24f) + MathF.Abs(y - 24f); // a diamond
                    return Math.Clamp(20.5f - d, 0f, 1f);
                }, tint: tint, rim: true));
            }
            return icons;
        }
    }

    /// <summary>A quiet two-chord pad, long enough to start 23 s in.</summary>
    public static AudioClip SummaryClip => summary ??= MakeSummaryClip();

    private static IGraphicsDevice? device;

    // Pictures belong to the device they were made on: a new engine (a second window in one process) brings a
    // new device whose textures would reuse the old ones' names.
    private static Sprite? Valid(Sprite? s)
    {
        if (!ReferenceEquals(device, Graphics.Device))
        {
            device = Graphics.Device;
            white = rounded = pauseIcon = backIcon = pauseIconDark = backIconDark = null;
            status = new Sprite?[3];
            return null;
        }
        return s != null && !s.Texture.IsDisposed ? s : null;
    }

    private static Sprite Make(string name, int size, Func<float, float, float> alpha, float ppu = 100f, Color? tint = null, bool rim = false)
    {
        Texture2D t = Draw(name, size, alpha, tint ?? Color.White, rim);
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), ppu, name);
    }

    private static Texture2D Draw(string name, int size, Func<float, float, float> alpha) => Draw(name, size, alpha, Color.White, rim: false);

    // With a rim, the shape's edge is lighter than its inside.
    private static Texture2D Draw(string name, int size, Func<float, float, float> alpha, Color tint, bool rim)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                float edge = rim ? 1f - Math.Clamp(InnerAlpha(alpha, x + 0.5f, y + 0.5f, size), 0f, 1f) : 0f;
                float shade = rim ? 0.75f + 0.25f * edge : 1f;
                px[i] = Channel(tint.r * shade + 0.35f * edge);
                px[i + 1] = Channel(tint.g * shade + 0.35f * edge);
                px[i + 2] = Channel(tint.b * shade + 0.35f * edge);
                px[i + 3] = (byte)(Math.Clamp(alpha(x + 0.5f, y + 0.5f), 0f, 1f) * 255f);
            }
        }
        return Texture2D.FromPixels(name, size, size, px);
    }

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);

    // The shape shrunk towards its centre by a few pixels: whole inside, fading at the rim.
    private static float InnerAlpha(Func<float, float, float> alpha, float x, float y, int size)
    {
        float c = size / 2f, k = 1.25f;
        return alpha(c + (x - c) * k, c + (y - c) * k);
    }

    private static AudioClip MakeSummaryClip()
    {
        const int rate = 22050;
        const float seconds = 40f;
        var samples = new float[(int)(rate * seconds)];
        float[][] chords = [[220f, 277.18f, 329.63f], [196f, 246.94f, 293.66f]];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / rate;
            float[] chord = chords[(int)(t / 4f) % 2];
            float phase = t % 4f;
            float env = MathF.Min(phase / 0.8f, 1f) * MathF.Min((4f - phase) / 0.8f, 1f);
            float v = 0f;
            for (int k = 0; k < chord.Length; k++) v += MathF.Sin(2f * MathF.PI * chord[k] * t);
            samples[i] = v / chord.Length * 0.18f * env;
        }
        return AudioClip.FromSamples("summary-pad", samples, 1, rate);
    }
}
