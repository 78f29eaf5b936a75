using SkiaSharp;
using Tavize;

namespace Tavren.ContentBuilder.Art;

/// <summary>
/// The title screen's pictures: a rainy harbour city at four times of day (dawn, day, dusk, night), each as a
/// set of layers the game stacks — sky and skyline, the water's reflection, a figure under an umbrella on the
/// promenade, the railing and lamp in front, a soft mask that keeps the title readable, and the "Tavren"
/// logo in the set's light. Also the logo of the start-up animation, in a Latin and a Chinese form. All
/// Tavimg; the layers above the background keep their alpha.
/// </summary>
public static class LaunchPainter
{
    public static readonly string[] Sets = ["Dawn", "Day", "Dusk", "Night"];
    private static readonly string[] Layers = ["Background", "Foreground", "Character", "Reflection", "BlurMask", "Logo"];

    public const int W = 1920, H = 1080;

    /// <summary>Where the water meets the city, from the top.</summary>
    public const float Horizon = 760;

    /// <summary>How one time of day looks.</summary>
    private sealed record Look(SKColor SkyTop, SKColor SkyMid, SKColor SkyLow, SKColor Glow, float GlowX, float GlowY, float GlowR,
        SKColor FarCity, SKColor NearCity, SKColor Window, double WindowShare, SKColor Water, SKColor Ink, SKColor Canopy,
        SKColor LogoTop, SKColor LogoBottom, SKColor LogoGlow, bool LampLit, int Seed);

    private static readonly Look[] Looks =
    [
        // Dawn: violet above, a pale rose band where the sun will come up behind the rain.
        new(new(0x2a, 0x2d, 0x5c), new(0x7a, 0x5f, 0x9a), new(0xf2, 0xa6, 0x98), new(0xff, 0xd2, 0xa8), 1320, 700, 520,
            new(0x5b, 0x4f, 0x7e), new(0x2c, 0x2a, 0x4a), new(0xff, 0xdc, 0xa0), 0.10, new(0x3a, 0x34, 0x5e), new(0x1a, 0x17, 0x2c), new(0xe0, 0x6c, 0x7c),
            new(0xff, 0xf4, 0xec), new(0xff, 0xc9, 0xb8), new(0xff, 0xb0, 0x9c), false, 11),
        // Day: a bright overcast sky, the city in cool greys.
        new(new(0x6c, 0x84, 0xa2), new(0x9d, 0xb1, 0xc6), new(0xcf, 0xdb, 0xe3), new(0xf4, 0xf8, 0xff), 640, 260, 620,
            new(0x7f, 0x90, 0xa6), new(0x4a, 0x5a, 0x70), new(0xf2, 0xf0, 0xd8), 0.03, new(0x5d, 0x70, 0x88), new(0x25, 0x2d, 0x3c), new(0xf2, 0xb1, 0x3c),
            new(0xff, 0xff, 0xff), new(0xdc, 0xea, 0xf6), new(0x9c, 0xc4, 0xea), false, 23),
        // Dusk: the sun low and orange under the clouds, the first windows lit.
        new(new(0x3b, 0x2a, 0x5a), new(0xb0, 0x52, 0x6e), new(0xff, 0x9a, 0x52), new(0xff, 0xc0, 0x60), 520, 720, 560,
            new(0x6a, 0x3e, 0x62), new(0x2a, 0x1c, 0x36), new(0xff, 0xce, 0x7a), 0.22, new(0x4a, 0x2c, 0x48), new(0x18, 0x10, 0x1e), new(0x3c, 0x9c, 0xd8),
            new(0xff, 0xf0, 0xd8), new(0xff, 0xb8, 0x78), new(0xff, 0x8a, 0x4a), true, 37),
        // Night: deep blue, a hidden moon, the whole city awake.
        new(new(0x05, 0x08, 0x1a), new(0x10, 0x1a, 0x3a), new(0x24, 0x33, 0x5e), new(0x9c, 0xb8, 0xff), 1500, 220, 360,
            new(0x1c, 0x26, 0x48), new(0x0a, 0x0e, 0x20), new(0xff, 0xd6, 0x8a), 0.42, new(0x0c, 0x14, 0x2c), new(0x04, 0x06, 0x10), new(0xd8, 0x4a, 0x6a),
            new(0xe8, 0xf2, 0xff), new(0x9c, 0xc8, 0xff), new(0x5a, 0x8c, 0xff), true, 53),
    ];

    public static string[] Outputs()
    {
        var list = new List<string>();
        foreach (string set in Sets)
            foreach (string layer in Layers) list.Add($"Launch/{set}/{layer}.tavimg");
        list.Add("Launch/Logo_en.tavimg");
        list.Add("Launch/Logo_zh.tavimg");
        return list.ToArray();
    }

    /// <summary>Draws every picture; <paramref name="fontFile"/> is the game's font, used for the logos.</summary>
    public static void Build(string output, string fontFile)
    {
        var jobs = new List<Action>();
        for (int i = 0; i < Sets.Length; i++)
        {
            Look look = Looks[i];
            string dir = Path.Combine(output, "Launch", Sets[i]);
            jobs.Add(() => Write(dir, "Background", W, H, false, c => Background(c, look)));
            jobs.Add(() => Write(dir, "Reflection", W, (int)(H - Horizon), true, c => Reflection(c, look)));
            jobs.Add(() => Write(dir, "Character", 420, 640, true, c => Character(c, look)));
            jobs.Add(() => Write(dir, "Foreground", W, H, true, c => Foreground(c, look)));
            jobs.Add(() => Write(dir, "BlurMask", 480, 270, true, c => BlurMask(c, look)));
            jobs.Add(() => Write(dir, "Logo", 1200, 340, true, c => Logo(c, look, fontFile, "TAVREN", null)));
        }
        Look night = Looks[3];
        var plain = night with { LogoTop = new SKColor(0xff, 0xff, 0xff), LogoBottom = new SKColor(0xc8, 0xdc, 0xf4), LogoGlow = new SKColor(0x6a, 0x9a, 0xe0) };
        jobs.Add(() => Write(Path.Combine(output, "Launch"), "Logo_en", 1200, 340, true, c => Logo(c, plain, fontFile, "TAVREN", null)));
        jobs.Add(() => Write(Path.Combine(output, "Launch"), "Logo_zh", 1200, 440, true, c => Logo(c, plain, fontFile, "TAVREN", "塔 文")));
        // A full-screen layer holds two canvases (drawn and straight) and the encoder's copies.
        Work.ForEach(jobs, _ => Painter.SceneBytes(W, H) + (long)W * H * 4, _ => 0.7, j => j());
    }

    private static void Write(string dir, string name, int w, int h, bool alpha, Action<SKCanvas> draw)
    {
        // Drawn premultiplied, as the canvas wants; stored straight, as Tavimg holds it.
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            draw(c);
        }
        using var straight = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!bmp.PeekPixels().ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes, 0, 0)) throw new InvalidDataException($"launch picture {name} could not be converted");
        Program.WriteAtomic(Path.Combine(dir, name + ".tavimg"), TavimgCodec.Encode(straight.GetPixelSpan(), w, h, keepAlpha: alpha));
    }

    // ---------- background: sky, clouds, far and near skyline, the water's base ----------

    private static void Background(SKCanvas c, Look k)
    {
        var rng = new Random(k.Seed);
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Horizon), [k.SkyTop, k.SkyMid, k.SkyLow], [0f, 0.55f, 1f], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, W, Horizon + 2, sky);
        using (var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(k.GlowX, k.GlowY), k.GlowR, [k.Glow.WithAlpha(170), k.Glow.WithAlpha(0)], SKShaderTileMode.Clamp) })
            c.DrawCircle(k.GlowX, k.GlowY, k.GlowR, glow);

        // Rain clouds: soft banks across the upper sky, lit a little from the glow's side.
        using (var cloud = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 36) })
        {
            for (int i = 0; i < 16; i++)
            {
                float cx = (float)rng.NextDouble() * (W + 400) - 200, cy = 40 + (float)rng.NextDouble() * 360;
                float light = 1f - Math.Abs(cx - k.GlowX) / W;
                cloud.Color = Mix(k.SkyTop, k.SkyMid, 0.35f + 0.4f * light).WithAlpha((byte)(110 + rng.Next(60)));
                for (int j = 0; j < 5; j++) c.DrawOval(cx + j * 90 - 180, cy + (j % 2) * 22, 150 + rng.Next(60), 48 + rng.Next(24), cloud);
            }
        }

        // Haze over the far city.
        Skyline(c, rng, k.FarCity, k.Window, k.WindowShare * 0.5, 120, 320, 70, 150, Horizon, 0.55f);
        using (var haze = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, Horizon - 260), new SKPoint(0, Horizon), [k.SkyLow.WithAlpha(0), k.SkyLow.WithAlpha(120)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, Horizon - 260, W, 260, haze);
        Skyline(c, rng, k.NearCity, k.Window, k.WindowShare, 160, 470, 90, 210, Horizon, 1f);

        // The water below the city: its base colour, darker towards the viewer.
        using var water = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, Horizon), new SKPoint(0, H), [Mix(k.Water, k.SkyLow, 0.35f), k.Water, Mix(k.Water, SKColors.Black, 0.4f)], [0f, 0.3f, 1f], SKShaderTileMode.Clamp) };
        c.DrawRect(0, Horizon, W, H - Horizon, water);
    }

    private static void Skyline(SKCanvas c, Random rng, SKColor body, SKColor window, double share, float minH, float maxH, float minW, float maxW, float baseY, float windowAlpha)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = body };
        using var lit = new SKPaint { Color = window.WithAlpha((byte)(200 * windowAlpha)) };
        float x = -40;
        while (x < W + 40)
        {
            float bw = minW + (float)rng.NextDouble() * (maxW - minW), bh = minH + (float)rng.NextDouble() * (maxH - minH);
            // A gap between some towers lets the sky through.
            if (rng.NextDouble() < 0.15) { x += 20 + (float)rng.NextDouble() * 40; continue; }
            float top = baseY - bh;
            c.DrawRect(x, top, bw, bh + 2, paint);
            if (rng.NextDouble() < 0.35) c.DrawRect(x + bw * 0.3f, top - 24, bw * 0.4f, 26, paint);            // a roof box
            if (rng.NextDouble() < 0.2) c.DrawRect(x + bw * 0.5f - 2, top - 70, 4, 70, paint);                  // an antenna
            for (float wy = top + 16; wy < baseY - 12; wy += 26)
                for (float wx = x + 8; wx < x + bw - 14; wx += 18)
                    if (rng.NextDouble() < share) c.DrawRect(wx, wy, 8, 12, lit);
            x += bw + 4;
        }
    }

    // ---------- reflection: the city upside down in the rain-struck water ----------

    private static void Reflection(SKCanvas c, Look k)
    {
        int h = (int)(H - Horizon);
        var rng = new Random(k.Seed + 1);
        // Broken vertical smears of the skyline's light, fading with depth.
        using var smear = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
        float x = 0;
        while (x < W)
        {
            float bw = 40 + (float)rng.NextDouble() * 140, len = 80 + (float)rng.NextDouble() * 200;
            smear.Color = Mix(k.NearCity, k.SkyLow, 0.3f).WithAlpha((byte)(70 + rng.Next(60)));
            c.DrawRect(x, 0, bw, len, smear);
            x += bw + 6;
        }
        // Lit windows stretched into wavering streaks.
        using var streak = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
        int lights = (int)(60 + 500 * k.WindowShare);
        for (int i = 0; i < lights; i++)
        {
            float lx = (float)rng.NextDouble() * W, ly = (float)Math.Pow(rng.NextDouble(), 1.6) * h * 0.8f;
            streak.Color = k.Window.WithAlpha((byte)(90 * (1 - ly / h) + 20));
            c.DrawRect(lx, ly, 3 + (float)rng.NextDouble() * 5, 10 + (float)rng.NextDouble() * 30, streak);
        }
        // The glow on the water below it.
        using (var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(k.GlowX, 0), k.GlowR * 0.7f, [k.Glow.WithAlpha(90), k.Glow.WithAlpha(0)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, W, h, glow);
        // Ripples: thin light lines across the surface.
        using var ripple = new SKPaint { IsAntialias = true, StrokeWidth = 1.5f, Color = Mix(k.SkyLow, SKColors.White, 0.3f).WithAlpha(60) };
        for (int i = 0; i < 140; i++)
        {
            float ry = (float)Math.Pow(rng.NextDouble(), 0.8) * h, rx = (float)rng.NextDouble() * W, rl = 30 + (float)rng.NextDouble() * 160 * (0.4f + ry / h);
            c.DrawLine(rx, ry, rx + rl, ry, ripple);
        }
        // Deeper water is darker: fade the whole reflection out downwards.
        using var fade = new SKPaint { BlendMode = SKBlendMode.DstIn, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [new SKColor(0, 0, 0, 230), new SKColor(0, 0, 0, 40)], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, W, h, fade);
    }

    // ---------- character: a figure under an umbrella, seen from behind, looking at the city ----------

    private static void Character(SKCanvas c, Look k)
    {
        using var ink = new SKPaint { IsAntialias = true, Color = k.Ink };
        float cx = 210;
        // Coat and legs.
        using (var coat = new SKPath())
        {
            coat.MoveTo(cx - 46, 300);
            coat.CubicTo(cx - 70, 380, cx - 78, 470, cx - 84, 540);
            coat.LineTo(cx + 84, 540);
            coat.CubicTo(cx + 78, 470, cx + 70, 380, cx + 46, 300);
            coat.CubicTo(cx + 30, 280, cx - 30, 280, cx - 46, 300);
            coat.Close();
            c.DrawPath(coat, ink);
        }
        c.DrawRoundRect(new SKRoundRect(new SKRect(cx - 40, 530, cx - 14, 628), 8), ink);
        c.DrawRoundRect(new SKRoundRect(new SKRect(cx + 14, 530, cx + 40, 628), 8), ink);
        // Head with a short scarf end.
        c.DrawCircle(cx, 262, 34, ink);
        using (var scarf = new SKPath())
        {
            scarf.MoveTo(cx + 24, 300);
            scarf.LineTo(cx + 70, 352);
            scarf.LineTo(cx + 54, 362);
            scarf.LineTo(cx + 14, 312);
            scarf.Close();
            c.DrawPath(scarf, ink);
        }
        // Arm up to the umbrella's handle.
        using var arm = new SKPaint { IsAntialias = true, Color = k.Ink, StrokeWidth = 22, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
        c.DrawLine(cx + 40, 320, cx + 60, 250, arm);
        // Umbrella: shaft, canopy with ribs, rim lit by the sky.
        using var shaft = new SKPaint { IsAntialias = true, Color = k.Ink, StrokeWidth = 6, Style = SKPaintStyle.Stroke };
        c.DrawLine(cx + 60, 260, cx + 40, 60, shaft);
        var canopyRect = new SKRect(cx - 190, 30, cx + 250, 250);
        using (var canopy = new SKPath())
        {
            canopy.AddArc(canopyRect, 180, 180);
            // A scalloped lower edge between the ribs.
            float y = canopyRect.MidY;
            canopy.LineTo(canopyRect.Right, y);
            for (int i = 4; i >= 0; i--)
            {
                float x0 = canopyRect.Left + canopyRect.Width * i / 5f;
                canopy.QuadTo(x0 + canopyRect.Width / 10f, y - 18, x0, y);
            }
            canopy.Close();
            c.Save();
            c.RotateDegrees(-6, cx + 40, 140);
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, canopyRect.Top), new SKPoint(0, y), [Mix(k.Canopy, SKColors.White, 0.2f), k.Canopy, Mix(k.Canopy, k.Ink, 0.45f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawPath(canopy, fill);
            using var rib = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Mix(k.Canopy, k.Ink, 0.6f).WithAlpha(180) };
            for (int i = 1; i < 5; i++)
            {
                float x0 = canopyRect.Left + canopyRect.Width * i / 5f;
                c.DrawLine(cx + 30, canopyRect.Top + 2, x0, y, rib);
            }
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Mix(k.SkyLow, SKColors.White, 0.5f).WithAlpha(170) };
            using var top = new SKPath();
            top.AddArc(canopyRect, 200, 140);
            c.DrawPath(top, rim);
            c.Restore();
        }
        // Drops running off the canopy's edge.
        using var drop = new SKPaint { IsAntialias = true, Color = Mix(k.SkyLow, SKColors.White, 0.6f).WithAlpha(160) };
        var rng = new Random(k.Seed + 2);
        for (int i = 0; i < 9; i++)
        {
            float dx = cx - 170 + i * 48 + rng.Next(-8, 8), dy = 160 + rng.Next(0, 60) + i * 3;
            c.DrawOval(dx, dy, 2.2f, 5, drop);
        }
    }

    // ---------- foreground: the promenade's railing and a lamp post ----------

    private static void Foreground(SKCanvas c, Look k)
    {
        SKColor metal = Mix(k.Ink, k.NearCity, 0.25f);
        using var p = new SKPaint { IsAntialias = true, Color = metal };
        // The promenade's edge and its wet stones catching the light.
        using (var ground = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 990), new SKPoint(0, H), [Mix(k.Ink, k.Water, 0.4f), k.Ink], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 990, W, H - 990, ground);
        using (var sheen = new SKPaint { IsAntialias = true, StrokeWidth = 2, Color = Mix(k.SkyLow, SKColors.White, 0.3f).WithAlpha(70) })
            c.DrawLine(0, 991, W, 991, sheen);
        // Railing: posts, two rails.
        for (float x = 40; x < W; x += 170) c.DrawRect(x, 900, 10, 92, p);
        c.DrawRoundRect(new SKRoundRect(new SKRect(0, 896, W, 906), 4), p);
        c.DrawRect(0, 944, W, 5, p);
        // Lamp post at the left with its lantern.
        float lx = 250;
        c.DrawRect(lx - 9, 430, 18, 562, p);
        c.DrawRect(lx - 22, 978, 44, 14, p);
        using (var arm = new SKPaint { IsAntialias = true, Color = metal, Style = SKPaintStyle.Stroke, StrokeWidth = 8 })
        using (var hook = new SKPath())
        {
            hook.MoveTo(lx, 450);
            hook.QuadTo(lx + 10, 400, lx + 70, 410);
            c.DrawPath(hook, arm);
        }
        var lantern = new SKRect(lx + 46, 410, lx + 96, 480);
        if (k.LampLit)
        {
            using var halo = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(lantern.MidX, lantern.MidY), 260, [new SKColor(255, 214, 150, 150), new SKColor(255, 214, 150, 0)], SKShaderTileMode.Clamp) };
            c.DrawCircle(lantern.MidX, lantern.MidY, 260, halo);
            // Its light on the wet ground below.
            using var pool = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(lantern.MidX, 1010), 220, [new SKColor(255, 214, 150, 90), new SKColor(255, 214, 150, 0)], SKShaderTileMode.Clamp) };
            c.DrawOval(lantern.MidX, 1010, 240, 40, pool);
        }
        using (var glass = new SKPaint { IsAntialias = true, Color = k.LampLit ? new SKColor(255, 226, 170) : Mix(k.SkyLow, metal, 0.5f) })
            c.DrawRoundRect(new SKRoundRect(lantern, 8), glass);
        using (var frame = new SKPaint { IsAntialias = true, Color = metal, Style = SKPaintStyle.Stroke, StrokeWidth = 5 })
            c.DrawRoundRect(new SKRoundRect(lantern, 8), frame);
        c.DrawRect(lantern.Left - 6, lantern.Top - 10, lantern.Width + 12, 12, p);
        // Puddles on the stones, holding a little of the sky.
        var rng = new Random(k.Seed + 3);
        using var puddle = new SKPaint { IsAntialias = true, Color = Mix(k.SkyLow, k.Water, 0.5f).WithAlpha(90) };
        for (int i = 0; i < 6; i++) c.DrawOval(200 + (float)rng.NextDouble() * 1500, 1020 + (float)rng.NextDouble() * 40, 80 + rng.Next(120), 6 + rng.Next(6), puddle);
    }

    // ---------- blur mask: shade behind the title and along the bottom, so the texts read on every sky ----------

    private static void BlurMask(SKCanvas c, Look k)
    {
        SKColor shade = Mix(k.SkyTop, SKColors.Black, 0.6f);
        // An ellipse behind the logo whose shade fades to nothing at its edge.
        c.Save();
        c.Scale(1f, 0.4f, 240, 100);
        using (var centre = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(240, 100), 230, [shade.WithAlpha(110), shade.WithAlpha(0)], SKShaderTileMode.Clamp) })
            c.DrawCircle(240, 100, 230, centre);
        c.Restore();
        using var bottom = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 190), new SKPoint(0, 270), [shade.WithAlpha(0), shade.WithAlpha(150)], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 190, 480, 80, bottom);
        using var top = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 50), [shade.WithAlpha(90), shade.WithAlpha(0)], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, 480, 50, top);
    }

    // ---------- logo ----------

    private static void Logo(SKCanvas c, Look k, string fontFile, string word, string? below)
    {
        using SKTypeface face = SKTypeface.FromFile(fontFile) ?? SKTypeface.Default;
        using var font = new SKFont(face, 190) { Embolden = true, Subpixel = true };
        const float spacing = 34;
        float width = -spacing;
        foreach (char ch in word) width += font.MeasureText(ch.ToString()) + spacing;
        float x0 = 600 - width / 2, baseline = 236;
        using var glow = new SKPaint { IsAntialias = true, Color = k.LogoGlow.WithAlpha(150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) };
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseline - 150), new SKPoint(0, baseline), [k.LogoTop, k.LogoBottom], SKShaderTileMode.Clamp),
        };
        foreach (SKPaint paint in new[] { glow, fill })
        {
            float x = x0;
            foreach (char ch in word)
            {
                c.DrawText(ch.ToString(), x, baseline, font, paint);
                x += font.MeasureText(ch.ToString()) + spacing;
            }
        }
        // A falling drop above the A, and a thin line under the word with a ripple where it lands.
        using var accent = new SKPaint { IsAntialias = true, Color = k.LogoTop };
        float ax = x0 + font.MeasureText("T") + spacing + font.MeasureText("A") / 2;
        using (var drop = new SKPath())
        {
            drop.MoveTo(ax, 18);
            drop.CubicTo(ax + 16, 42, ax + 18, 58, ax, 66);
            drop.CubicTo(ax - 18, 58, ax - 16, 42, ax, 18);
            c.DrawPath(drop, accent);
        }
        using var line = new SKPaint
        {
            IsAntialias = true, StrokeWidth = 3,
            Shader = SKShader.CreateLinearGradient(new SKPoint(x0, 0), new SKPoint(x0 + width, 0), [k.LogoTop.WithAlpha(0), k.LogoTop.WithAlpha(220), k.LogoTop.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        c.DrawLine(x0, 278, x0 + width, 278, line);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = k.LogoTop.WithAlpha(150) };
        c.DrawOval(ax, 278, 46, 9, ring);
        using var outer = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = k.LogoTop.WithAlpha(70) };
        c.DrawOval(ax, 278, 86, 16, outer);
        if (below == null) return;
        using var small = new SKFont(face, 72) { Embolden = true };
        using var ink = new SKPaint { IsAntialias = true, Color = k.LogoBottom };
        float bw = small.MeasureText(below);
        c.DrawText(below, 600 - bw / 2, 390, small, ink);
    }

    private static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }
}
