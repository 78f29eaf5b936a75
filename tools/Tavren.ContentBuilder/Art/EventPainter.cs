/*
 * Paints five pictures in code and writes them below an output folder: three full-size scenes as
 * Tavimg, two small particles as PNG. Jobs hands out one action per picture, and nothing is
 * painted until the caller runs it. A scene's action gives a seeded Random to its scene method,
 * which layers the picture from back to front; Tavimg then encodes and disposes the bitmap. A
 * particle's action goes through Png, which owns the canvas and calls back to draw on it. Random
 * numbers are taken in drawing order, so adding, removing or moving one rng call changes what is
 * painted after it.
 */
using SkiaSharp;
using Tavize;

namespace Tavren.ContentBuilder.Art;

/// <summary>
/// The special events' pictures: the dark sunset city behind the Sundown chart, the fireworks seen through
/// rain of Firework Rain, the white snowfield Innocent White turns to, and the small rain drop and snow flake
/// the play's weather is drawn with.
/// </summary>
public static class EventPainter
{
    /// <summary>
    /// Size of the three scenes. The scene helpers measure against these constants and not against
    /// the canvas they get, so they fit only a canvas of this size; the particles bring their own
    /// size n.
    /// </summary>
    private const int W = 1920, H = 1080;

    /// <summary>
    /// Jobs picks these paths by index, so the order here must match the order of its actions;
    /// swapping two entries would store a picture under the other one's name.
    /// </summary>
    public static readonly string[] Outputs =
    [
        "Anomalies/SundownBackground.tavimg", "Anomalies/firework-blur.tavimg", "Anomalies/iw-anomaly.tavimg",
        "Anomalies/raindrop.png", "Anomalies/snowflake.png",
    ];

    /// <summary>
    /// The actions share no bitmap, canvas or Random: each makes its own when it runs, so the order
    /// they run in does not affect the pictures.
    /// </summary>
    public static IEnumerable<Action> Jobs(string output)
    {
        // The constant seed makes the layout repeat from build to build; another seed gives
        // another city.
        yield return () => Program.WriteAtomic(Path.Combine(output, Outputs[0]), Tavimg(SundownCity(new Random(12))));
        yield return () => Program.WriteAtomic(Path.Combine(output, Outputs[1]), Tavimg(FireworksThroughRain(new Random(3))));
        yield return () => Program.WriteAtomic(Path.Combine(output, Outputs[2]), Tavimg(Snowfield(new Random(77))));
        yield return () => Program.WriteAtomic(Path.Combine(output, Outputs[3]), Png(32, Drop));
        yield return () => Program.WriteAtomic(Path.Combine(output, Outputs[4]), Png(32, Flake));
    }

    // ---------- Sundown: a city against the last of the sun, dark enough for the chart to read over it ----------

    private static SKBitmap SundownCity(Random rng)
    {
        // Not disposed here, because the pixels are still needed: ownership passes through the
        // return value to Tavimg, which disposes the bitmap after encoding.
        SKBitmap bmp = NewBitmap();
        using var c = new SKCanvas(bmp);
        // The gradient ends at 0.78 H, about 842 pixels down; Clamp carries its last orange on to
        // the bottom edge, so the whole canvas is covered.
        using (var sky = new SKPaint
               {
                   Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H * 0.78f),
                       [new SKColor(14, 12, 34), new SKColor(44, 24, 58), new SKColor(118, 46, 52), new SKColor(196, 92, 46)],
                       [0f, 0.45f, 0.8f, 1f], SKShaderTileMode.Clamp),
               })
            c.DrawRect(0, 0, W, H, sky);

        // The sun half gone behind the far towers, and its glow over the horizon.
        var sun = new SKPoint(W * 0.62f, H * 0.6f);
        // The last stop is transparent and Clamp repeats it beyond the radius of 620, so filling
        // the full rectangle leaves the sky outside the glow as it was.
        using (var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(sun, 620, [new SKColor(255, 150, 70, 150), new SKColor(220, 90, 60, 50), SKColors.Transparent], [0f, 0.4f, 1f], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, W, H, glow);
        using (var disc = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(sun, 90, [new SKColor(255, 226, 160), new SKColor(255, 170, 90)], SKShaderTileMode.Clamp) })
            c.DrawCircle(sun, 88, disc);

        // Long thin clouds, lit from below.
        for (int i = 0; i < 9; i++)
        {
            // The clouds step downwards with i, from about 194 for the first to about 626 for the
            // ninth, shifted by at most 20 pixels.
            float y = H * (0.18f + 0.05f * i) + rng.Next(-20, 20);
            float x = rng.Next(-300, W - 300), len = rng.Next(500, 1100);
            // The upper four are dull purple; the lower five take the sun's colour and grow denser
            // towards it, from alpha 108 at i = 4 to 156 at i = 8.
            using var cloud = new SKPaint
            {
                IsAntialias = true,
                Color = i < 4 ? new SKColor(70, 40, 70, 120) : new SKColor(210, 110, 80, (byte)(60 + i * 12)),
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 16),
            };
            c.DrawRoundRect(new SKRect(x, y, x + len, y + 14 + rng.Next(12)), 10, 10, cloud);
        }

        // Three rows of towers, far to near, each darker, the near ones with a few warm windows.
        Skyline(c, rng, H * 0.74f, 90, 170, new SKColor(66, 34, 56), 0f);
        Skyline(c, rng, H * 0.8f, 120, 330, new SKColor(34, 20, 36), 0.06f);
        Skyline(c, rng, H * 0.9f, 150, 470, new SKColor(12, 9, 16), 0.12f);
        // The street glow at the foot of the picture, and a dark veil from the top for the chart to read on.
        using (var haze = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, H * 0.85f), new SKPoint(0, H), [SKColors.Transparent, new SKColor(120, 60, 40, 90)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, H * 0.85f, W, H * 0.15f, haze);
        return bmp;
    }

    /// <summary>
    /// Draws one row of towers from left to right. Heights are measured up from baseY and run from
    /// maxH / 3 to just under maxH: with baseY 799 and maxH 170, roofs lie between about 630 and
    /// 743. The parameter lit is the chance that a single window is lit, and 0 means a row without
    /// windows.
    /// </summary>
    private static void Skyline(SKCanvas c, Random rng, float baseY, int minW, int maxH, SKColor colour, float lit)
    {
        using var body = new SKPaint { IsAntialias = true, Color = colour };
        using var window = new SKPaint { Color = new SKColor(255, 196, 120, 200) };
        // Starting up to 79 pixels outside the picture lets the first tower be cut by the left
        // edge.
        float x = -rng.Next(0, 80);
        while (x < W)
        {
            float w = rng.Next(minW, minW * 2), h = rng.Next(maxH / 3, maxH);
            // The body reaches to the bottom of the picture and not just to baseY, so no strip of
            // sky shows under the towers.
            var r = new SKRect(x, baseY - h, x + w, H);
            c.DrawRect(r, body);
            if (rng.NextDouble() < 0.3) c.DrawRect(r.MidX - 3, r.Top - 40, 6, 40, body); // an antenna
            // One random number is taken per window place, lit or not. The limits keep a window,
            // 10 wide and 14 high, inside the tower: it ends more than 6 pixels before the right
            // wall.
            if (lit > 0)
                for (float wy = r.Top + 18; wy < H - 20; wy += 34)
                    for (float wx = r.Left + 12; wx < r.Right - 16; wx += 26)
                        if (rng.NextDouble() < lit) c.DrawRect(wx, wy, 10, 14, window);
            // The gap of 4 to 29 pixels shows whatever was painted earlier, which is why rows must
            // be drawn from far to near.
            x += w + rng.Next(4, 30);
        }
    }

    // ---------- Firework Rain: bursts over the city seen out of focus through a wet window ----------

    private static SKBitmap FireworksThroughRain(Random rng)
    {
        using SKBitmap sharp = NewBitmap();
        // The scene is finished on its own bitmap first, since the blur further down has to work
        // on the complete picture.
        using (var c = new SKCanvas(sharp))
        {
            using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), [new SKColor(8, 10, 30), new SKColor(26, 20, 52), new SKColor(52, 30, 60)], SKShaderTileMode.Clamp) })
                c.DrawRect(0, 0, W, H, sky);
            SKColor[] colours = [new(255, 120, 150), new(120, 200, 255), new(255, 214, 110), new(170, 255, 170), new(220, 140, 255)];
            for (int b = 0; b < 7; b++)
            {
                var at = new SKPoint(rng.Next(200, W - 200), rng.Next(140, (int)(H * 0.55f)));
                float radius = rng.Next(140, 300);
                // Seven bursts share five colours, so the sixth and seventh repeat the first two.
                SKColor col = colours[b % colours.Length];
                using (var halo = new SKPaint { Shader = SKShader.CreateRadialGradient(at, radius * 1.4f, [col.WithAlpha(90), col.WithAlpha(0)], SKShaderTileMode.Clamp) })
                    c.DrawCircle(at, radius * 1.4f, halo);
                using var spark = new SKPaint { IsAntialias = true, Color = col, StrokeWidth = 5, StrokeCap = SKStrokeCap.Round };
                int arms = rng.Next(28, 44);
                for (int k = 0; k < arms; k++)
                {
                    // Arms are spread evenly and then turned by less than 0.1 radian. With at most
                    // 43 arms the even step is about 0.146, so neighbours never swap places.
                    double a = k * 2 * Math.PI / arms + rng.NextDouble() * 0.1;
                    float r0 = radius * 0.25f, r1 = radius * (0.8f + 0.2f * (float)rng.NextDouble());
                    // Sparks start at a quarter of the radius, leaving the middle open, and the
                    // outer end is lowered by 8% of its distance, as if falling: 16 pixels for a
                    // distance of 200.
                    c.DrawLine(at.X + (float)Math.Cos(a) * r0, at.Y + (float)Math.Sin(a) * r0, at.X + (float)Math.Cos(a) * r1, at.Y + (float)Math.Sin(a) * r1 + r1 * 0.08f, spark);
                }
            }
            Skyline(c, rng, H * 0.86f, 110, 300, new SKColor(10, 10, 20), 0.1f);
        }

        SKBitmap bmp = NewBitmap();
        using var canvas = new SKCanvas(bmp);
        // Only the sharp scene passes through this filter. The discs, streaks and beads are
        // painted afterwards and so keep their much finer edges; drawn earlier, they would melt
        // into the background.
        using (var blur = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(22, 22) })
            canvas.DrawBitmap(sharp, 0, 0, blur);
        // Out-of-focus lights: soft discs of the bursts' colours.
        for (int i = 0; i < 40; i++)
        {
            var at = new SKPoint(rng.Next(W), rng.Next(H));
            // The hue is taken from the full circle, independent of the burst colours above; low
            // saturation and an alpha of 25 to 59 keep the discs pale.
            SKColor col = SKColor.FromHsv(rng.Next(360), 40, 100, (byte)rng.Next(25, 60));
            using var disc = new SKPaint { IsAntialias = true, Color = col, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
            canvas.DrawCircle(at, rng.Next(14, 42), disc);
        }
        // The rain on the glass, in front of it all: fine streaks and a few beads.
        using (var streak = new SKPaint { IsAntialias = true, StrokeWidth = 1.6f, StrokeCap = SKStrokeCap.Round, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.8f) })
            for (int i = 0; i < 700; i++)
            {
                // Streaks may begin above and left of the picture because they run down and to the
                // right; otherwise those two edges would look emptier.
                float x = rng.Next(-100, W), y = rng.Next(-60, H), len = rng.Next(30, 90);
                streak.Color = new SKColor(200, 215, 255, (byte)rng.Next(40, 110));
                c2(canvas, streak, x, y, len);
            }
        using (var bead = new SKPaint { IsAntialias = true })
            for (int i = 0; i < 120; i++)
            {
                var at = new SKPoint(rng.Next(W), rng.Next(H));
                float r = rng.Next(3, 9);
                // Shader coordinates belong to the canvas, not to the circle, so a bead needs its
                // own gradient. Its centre sits 0.3 r up and left of the bead's, which puts the
                // highlight there.
                bead.Shader = SKShader.CreateRadialGradient(new SKPoint(at.X - r * 0.3f, at.Y - r * 0.3f), r, [new SKColor(255, 255, 255, 150), new SKColor(160, 180, 220, 40)], SKShaderTileMode.Clamp);
                canvas.DrawCircle(at, r, bead);
            }
        return bmp;

        // The sideways shift of 0.18 of the length gives all streaks the same slant, about 10
        // degrees: a length of 50 ends 9 pixels to the right.
        static void c2(SKCanvas c, SKPaint p, float x, float y, float len) => c.DrawLine(x, y, x + len * 0.18f, y + len, p);
    }

    // ---------- Innocent White: a snowfield under a white sky ----------

    private static SKBitmap Snowfield(Random rng)
    {
        SKBitmap bmp = NewBitmap();
        using var c = new SKCanvas(bmp);
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H * 0.7f), [new SKColor(226, 232, 242), new SKColor(246, 248, 252), new SKColor(255, 255, 255)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, W, H, sky);
        // Far hills barely darker than the sky, then nearer drifts, each a little bluer in its shadows.
        Drift(c, rng, H * 0.62f, 60, new SKColor(222, 228, 238));
        // The foot line must lie below the lowest surface of the drift just painted, or trunks
        // would float: 0.64 H is about 691, while that drift's surface never sinks below 0.62 H,
        // about 670. The next trees follow the same rule with 0.75 against 0.72.
        Trees(c, rng, H * 0.64f, 0.55f, new SKColor(176, 184, 198));
        Drift(c, rng, H * 0.72f, 70, new SKColor(236, 240, 247));
        Trees(c, rng, H * 0.75f, 0.85f, new SKColor(150, 158, 174));
        Drift(c, rng, H * 0.84f, 80, new SKColor(248, 250, 253));
        // Snow in the air: soft white flakes, a few shadowed so they show against the white.
        using var flake = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f) };
        for (int i = 0; i < 500; i++)
        {
            float r = (float)(1.5 + rng.NextDouble() * 4);
            // Every third flake, 167 of the 500, gets the grey-blue tone.
            flake.Color = i % 3 == 0 ? new SKColor(190, 200, 218, 160) : new SKColor(255, 255, 255, 230);
            c.DrawCircle(rng.Next(W), rng.Next(H), r, flake);
        }
        return bmp;
    }

    /// <summary>
    /// Fills everything from a wavy surface down to the bottom edge. The product of the two waves
    /// stays between 0 and 1, so y is the lowest the surface gets and y - swell the highest. Red
    /// and green are lowered for the foot of the gradient while blue stays, so colour needs at
    /// least 14 red and 10 green or the byte casts wrap.
    /// </summary>
    private static void Drift(SKCanvas c, Random rng, float y, float swell, SKColor colour)
    {
        using var path = new SKPath();
        path.MoveTo(0, H);
        path.LineTo(0, y);
        // Only the long wave is shifted by chance; the short one has the same position in all
        // drifts.
        float phase = (float)(rng.NextDouble() * 6);
        // W is a multiple of 40, so the last point falls exactly on the right edge and the side
        // closes vertically.
        for (int x = 0; x <= W; x += 40)
            path.LineTo(x, y - swell * (0.5f + 0.5f * MathF.Sin(x / 330f + phase)) * (0.6f + 0.4f * MathF.Sin(x / 137f)));
        path.LineTo(W, H);
        path.Close();
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - swell), new SKPoint(0, H), [colour, new SKColor((byte)(colour.Red - 14), (byte)(colour.Green - 10), colour.Blue)], SKShaderTileMode.Clamp),
        };
        c.DrawPath(path, p);
    }

    /// <summary>Bare trees: a trunk and a few forked branches, thin and grey.</summary>
    private static void Trees(SKCanvas c, Random rng, float baseY, float scale, SKColor colour)
    {
        using var p = new SKPaint { IsAntialias = true, Color = colour, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        for (int i = 0; i < 9; i++)
        {
            float x = rng.Next(40, W - 40), h = rng.Next(120, 260) * scale;
            // Y grows downwards, so minus a quarter turn points the trunk up. Depth 4 gives the
            // trunk and four generations of branches.
            Branch(c, p, rng, x, baseY, -MathF.PI / 2, h, 7 * scale, 4);
        }
    }

    /// <summary>
    /// Draws one segment, then calls itself from its tip with 55 to 70% of the length and 60% of
    /// the width. With two or three forks per tip, a tree started at depth 4 has between 31 and 121
    /// segments.
    /// </summary>
    private static void Branch(SKCanvas c, SKPaint p, Random rng, float x, float y, float angle, float length, float width, int depth)
    {
        float x1 = x + MathF.Cos(angle) * length, y1 = y + MathF.Sin(angle) * length;
        // The paint is shared by the whole recursion, so the width must be set before each line.
        // From 3.85 it goes to 2.31 and 1.39, then 0.83 is raised to 1 to keep twigs visible.
        p.StrokeWidth = Math.Max(1f, width);
        c.DrawLine(x, y, x1, y1, p);
        if (depth == 0) return;
        int forks = 2 + (rng.NextDouble() < 0.3 ? 1 : 0);
        for (int k = 0; k < forks; k++)
        {
            // Up to 0.65 radian to either side of the parent's direction, not of the vertical, so
            // bends add up along a branch.
            float turn = (float)((rng.NextDouble() - 0.5) * 1.3);
            Branch(c, p, rng, x1, y1, angle + turn, length * (0.55f + 0.15f * (float)rng.NextDouble()), width * 0.6f, depth - 1);
        }
    }

    // ---------- the weather's particles ----------

    /// <summary>A round drop: bright core, soft rim.</summary>
    private static void Drop(SKCanvas c, int n)
    {
        // Half the size serves as both centre and radius: the disc touches the bitmap's edges, but
        // its gradient is transparent by then, so no hard border shows.
        float m = n / 2f;
        using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(m, m), m, [SKColors.White, new SKColor(255, 255, 255, 160), SKColors.Transparent], [0f, 0.35f, 1f], SKShaderTileMode.Clamp) };
        c.DrawCircle(m, m, m, p);
    }

    /// <summary>A flake: a soft disc with a faint six-armed star in it, so it glints as it turns.</summary>
    private static void Flake(SKCanvas c, int n)
    {
        float m = n / 2f;
        using var soft = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(m, m), m, [SKColors.White, new SKColor(255, 255, 255, 120), SKColors.Transparent], [0f, 0.45f, 1f], SKShaderTileMode.Clamp) };
        c.DrawCircle(m, m, m, soft);
        using var arm = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200), StrokeWidth = 1.5f, StrokeCap = SKStrokeCap.Round };
        for (int k = 0; k < 6; k++)
        {
            // Steps of 60 degrees; arms of 0.8 m, 12.8 pixels at size 32, end inside the soft
            // disc.
            double a = k * Math.PI / 3;
            c.DrawLine(m, m, m + (float)Math.Cos(a) * m * 0.8f, m + (float)Math.Sin(a) * m * 0.8f, arm);
        }
    }

    private static SKBitmap NewBitmap() => new(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));

    /// <summary>
    /// Takes over the bitmap and disposes it even if encoding throws, so callers must not use it
    /// afterwards. The encoder is told W and H, not the bitmap's own size, so only a bitmap from
    /// NewBitmap fits.
    /// </summary>
    private static byte[] Tavimg(SKBitmap bmp)
    {
        using (bmp)
        {
            // Opaque pictures: premultiplied and straight pixels are the same.
            return TavimgCodec.Encode(bmp.GetPixelSpan(), W, H, keepAlpha: false);
        }
    }

    private static byte[] Png(int n, Action<SKCanvas, int> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(n, n, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            // The drawing methods blend over what is there and leave the corners untouched, so the
            // bitmap has to start out transparent.
            c.Clear(SKColors.Transparent);
            draw(c, n);
        }
        using SKData data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes into a managed array before the native data is released on return.
        return data.ToArray();
    }
}
