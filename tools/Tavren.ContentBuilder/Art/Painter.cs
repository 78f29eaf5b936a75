/*
 * Turns a size, a hue, a motif, a light flag and a seed into a finished scene, and turns a
 * catalogue into a list of small drawings written as files. Scenes run through DrawScene, which
 * PaintScene encodes as Tavimg and PaintSceneBitmap scales for PNG output. Sprites first collects
 * a job for each file and runs them in one call at the end; most go through Png, which hands a
 * cleared canvas to a drawing method. SpriteOutputs names the same files without painting, so the
 * two must change together. Bitmaps and random generators are made per picture; what is shared are
 * the name and tint tables.
 */
using SkiaSharp;
using Tavize;

namespace Tavren.ContentBuilder.Art;

/// <summary>
/// Draws the game's pictures with SkiaSharp in one look: deep gradient skies, soft glows, rain and clouds,
/// white-edged shapes that read on both dark and light themes. Song illustrations and the event pictures go
/// out as Tavimg; sprites, emblems, badges, icons and covers as PNG.
/// </summary>
public static class Painter
{
    /// <summary>
    /// Each name is a folder under Notes and shares its index with ThemeTint. A theme added here
    /// needs a tint at the same place, or its jobs index past the end of that array.
    /// </summary>
    private static readonly string[] Themes = ["Dark", "Light", "SuperStructure", "BioEngineering", "SkyIsland"];
    private static readonly SKColor[] ThemeTint =
    [
        new(0x9f, 0xd8, 0xff), new(0x3a, 0x6f, 0xb0), new(0xff, 0xc8, 0x7a), new(0x8c, 0xf0, 0xb0), new(0xd8, 0xb8, 0xff),
    ];
    /// <summary>
    /// Names the files under Level and is also the text drawn on them. The order matches gradeCols
    /// in Sprites entry for entry, eight each.
    /// </summary>
    private static readonly string[] Grades = ["R", "AP", "FC", "S", "A", "B", "C", "F"];
    /// <summary>
    /// Names the files under Mods. ModIcon cuts its letters from these names, so a name needs at
    /// least two characters.
    /// </summary>
    private static readonly string[] Mods = ["AutoPlay", "Vertical", "NoDead", "Mirror", "PerfectionismI", "PerfectionismII", "PerfectionismIII", "Invisible", "Dance", "Bed", "Rotate", "StrictJudge", "DiffExactPerfect"];
    /// <summary>
    /// The position sets the badge hue in Sprites, 190 + 40 per step, so reordering the names
    /// recolours the badges.
    /// </summary>
    private static readonly string[] Difficulties = ["Drizzle", "Sprinkle", "Cloudburst", "Clear", "Special"];

    // ---------- illustrations ----------

    public static void Illustration(SongSource song, string output, string relPath)
    {
        // The seed comes from the song's id, so changing the id moves the clouds, glows and rain
        // even when hue and motif stay the same.
        byte[] file = PaintScene(1920, 1080, song.Art.Hue, song.Art.Motif, song.Art.Light, StableSeed.Of(song.Id));
        Program.WriteAtomic(Path.Combine(output, relPath), file);
    }

    /// <summary>A scene as a Tavimg file (no alpha).</summary>
    public static byte[] PaintScene(int w, int h, float hue, string motif, bool light, int seed)
    {
        // The pixel span points into this bitmap's own memory, so encoding has to finish before
        // the bitmap is disposed at the end of the method.
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The canvas is closed before the pixels are read, so the drawing is complete when the
        // encoder sees it.
        using (var canvas = new SKCanvas(bmp)) DrawScene(canvas, w, h, hue, motif, light, new Random(seed));
        return TavimgCodec.Encode(bmp.GetPixelSpan(), w, h, keepAlpha: false);
    }

    /// <summary>
    /// Wraps the hue into 0 to 360, so callers can add or subtract freely: 395 becomes 35. The
    /// second step is needed because % keeps the sign in C#: -20 stays -20, then + 360 makes it
    /// 340. Saturation and value run from 0 to 100.
    /// </summary>
    private static SKColor Hsv(float h, float s, float v, byte a = 255) => SKColor.FromHsv(((h % 360) + 360) % 360, s, v, a);

    /// <summary>
    /// Paints back to front, so a later call covers an earlier one. One generator feeds the steps
    /// in turn: an extra or missing draw from rng shifts each random position that follows and
    /// changes existing pictures for the same seed. Many sizes below are fixed pixels that suit
    /// 1920 × 1080, which is why PaintSceneBitmap scales the canvas instead of passing a smaller
    /// size.
    /// </summary>
    private static void DrawScene(SKCanvas c, int w, int h, float hue, string motif, bool light, Random rng)
    {
        // Sky.
        SKColor top = light ? Hsv(hue, 25, 98) : Hsv(hue, 70, 22);
        SKColor bottom = light ? Hsv(hue + 25, 35, 85) : Hsv(hue + 30, 55, 48);
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [top, bottom], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, w, h, sky);

        // Soft glows.
        for (int i = 0; i < 5; i++)
        {
            // Centres stay in the upper 70% of the picture and radii run from 200 to 620 pixels.
            // The three numbers are drawn in this order, before the hue offset on the next line.
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h * 0.7f, r = 200 + (float)rng.NextDouble() * 420;
            SKColor g = Hsv(hue + rng.Next(-40, 60), 40, 100, (byte)(light ? 70 : 55));
            // Fades to the same colour at alpha 0 rather than to a general transparent colour, so
            // the rim of the glow keeps its hue.
            using var p = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [g, g.WithAlpha(0)], SKShaderTileMode.Clamp) };
            c.DrawCircle(x, y, r, p);
        }

        // Clouds: overlapping blurred ellipses.
        using (var cloud = new SKPaint { Color = light ? new SKColor(255, 255, 255, 120) : Hsv(hue, 30, 70, 60), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 40) })
        {
            for (int i = 0; i < 7; i++)
            {
                // One centre per cloud. The four ovals sit at -160, -50, +60 and +170 from it,
                // every second one 30 lower; being 360 wide, they overlap into one bank.
                float cx = (float)rng.NextDouble() * w, cy = 80 + (float)rng.NextDouble() * 300;
                for (int k = 0; k < 4; k++) c.DrawOval(cx + k * 110 - 160, cy + (k % 2) * 30, 180, 70, cloud);
            }
        }

        // The order inside a case decides what hides what: fireworks, snow, stars and sun come
        // before the skyline or hills that cover their lower part, while lanterns and animals come
        // after and stand in front. Matching is exact and case-sensitive. A name with no case,
        // such as the "rain" used for the background and a cover, takes the default of hills and
        // walker.
        switch (motif)
        {
            case "city": City(c, w, h, hue, light, rng); break;
            case "lanterns": City(c, w, h, hue, light, rng, 0.8f); Lanterns(c, w, h, hue, rng); break;
            case "fireworks": Fireworks(c, w, h, hue, rng); City(c, w, h, hue, light, rng, 0.6f); break;
            case "snow": Snow(c, w, h, rng); Hills(c, w, h, hue, light, rng); break;
            case "sunset": Sun(c, w, h, hue); Hills(c, w, h, hue + 20, light, rng); break;
            case "memory": Shards(c, w, h, hue, rng); break;
            case "cat": Hills(c, w, h, hue, light, rng); Animal(c, w, h, true, light); break;
            case "dog": Hills(c, w, h, hue, light, rng); Animal(c, w, h, false, light); break;
            case "stars": Stars(c, w, h, rng); Hills(c, w, h, hue, light, rng); break;
            case "sea": Sea(c, w, h, hue, light); break;
            case "bloom": Blossoms(c, w, h, hue, rng); Hills(c, w, h, hue, light, rng); break;
            default: Hills(c, w, h, hue, light, rng); Walker(c, w * 0.3f, h * 0.8f, 1.2f, hue, light); break;
        }
        // Drawn after the waves so the figure stands in front of them; at 1080 high she is placed
        // at y 670, below the first wave at 626.
        if (motif == "sea") Walker(c, w * 0.68f, h * 0.62f, 0.8f, hue, light);
        // Rain is the last step to draw from rng, so leaving it out for snow and stars does not
        // disturb anything else in the scene.
        if (motif != "snow" && motif != "stars") Rain(c, w, h, light, rng);

        // Vignette for contrast under the play's notes.
        using var vig = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.75f, [SKColors.Transparent, new SKColor(0, 0, 0, (byte)(light ? 50 : 120))], SKShaderTileMode.Clamp),
        };
        // The gradient radius is 1440 at 1920 wide, while a corner is about 1101 from the centre.
        // The corners therefore reach roughly three quarters of the end colour's alpha, about 92
        // of 120 in a dark scene.
        c.DrawRect(0, 0, w, h, vig);
    }

    /// <summary>
    /// The count is fixed at 420 whatever the canvas size, so a small canvas looks much denser: 320
    /// × 200 has about 32 times the drops per area of 1920 × 1080.
    /// </summary>
    private static void Rain(SKCanvas c, int w, int h, bool light, Random rng)
    {
        using var p = new SKPaint { IsAntialias = true, StrokeWidth = 2, Color = light ? new SKColor(60, 90, 130, 70) : new SKColor(200, 225, 255, 60) };
        for (int i = 0; i < 420; i++)
        {
            // Streaks are 20 to 70 long and lean left by a fifth of their length, so one of 50
            // ends 10 to the left of its start.
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h, len = 20 + (float)rng.NextDouble() * 50;
            c.DrawLine(x, y, x - len * 0.2f, y + len, p);
        }
    }

    /// <summary>
    /// Three ridges from far to near, with base lines at 68%, 78% and 88% of the height. At 1080
    /// that is about 734, 842 and 950, and the two sine waves move each by at most 90. Nearer
    /// ridges are drawn later and darker, which gives the depth.
    /// </summary>
    private static void Hills(SKCanvas c, int w, int h, float hue, bool light, Random rng)
    {
        for (int layer = 0; layer < 3; layer++)
        {
            using var path = new SKPath();
            float baseY = h * (0.68f + 0.1f * layer);
            path.MoveTo(0, h);
            path.LineTo(0, baseY);
            // A single random phase shapes a whole ridge, so a layer takes just one number from
            // rng.
            double ph = rng.NextDouble() * 6;
            // Samples every 40 pixels. The width of 1920 is a multiple of 40, so the last sample
            // lies on the right edge before the outline drops to the corner.
            for (int x = 0; x <= w; x += 40)
                path.LineTo(x, baseY - 60 * (float)Math.Sin(x / (260.0 + 90 * layer) + ph) - 30 * (float)Math.Sin(x / 97.0 + ph * 2));
            path.LineTo(w, h);
            path.Close();
            using var p = new SKPaint { IsAntialias = true, Color = light ? Hsv(hue + 10, 25 + 12 * layer, 80 - 12 * layer) : Hsv(hue + 10, 50, 30 - 8 * layer) };
            c.DrawPath(path, p);
        }
    }

    /// <summary>
    /// Fills the width with buildings from left to right; scale shortens them without changing
    /// their width. Unscaled they are 180 to 560 high. How much of rng is used depends on building
    /// sizes, so a different scale also changes the rain drawn afterwards.
    /// </summary>
    private static void City(SKCanvas c, int w, int h, float hue, bool light, Random rng, float scale = 1)
    {
        using var body = new SKPaint { Color = light ? Hsv(hue, 30, 55) : Hsv(hue, 50, 14) };
        using var win = new SKPaint { Color = new SKColor(255, 220, 150, 170) };
        float x = 0;
        while (x < w)
        {
            // At least 60 wide, so the loop always moves on. The body is drawn 6 narrower to leave
            // a gap, and the last building may run past the right edge, where the canvas clips it.
            float bw = 60 + (float)rng.NextDouble() * 120, bh = (180 + (float)rng.NextDouble() * 380) * scale;
            c.DrawRect(x, h - bh, bw - 6, bh, body);
            for (float wy = h - bh + 20; wy < h - 20; wy += 34)
                for (float wx = x + 10; wx < x + bw - 20; wx += 22)
                    if (rng.NextDouble() < 0.3) c.DrawRect(wx, wy, 10, 14, win);
            x += bw;
        }
    }

    private static void Fireworks(SKCanvas c, int w, int h, float hue, Random rng)
    {
        for (int k = 0; k < 6; k++)
        {
            // Keeps the centre 200 from either side, which needs a canvas wider than 400, and
            // between 150 and 530 from the top.
            float cx = 200 + (float)rng.NextDouble() * (w - 400), cy = 150 + (float)rng.NextDouble() * 380, r = 120 + (float)rng.NextDouble() * 160;
            SKColor col = Hsv(hue + k * 50, 60, 100, 200);
            using var p = new SKPaint { IsAntialias = true, StrokeWidth = 3, Color = col, StrokeCap = SKStrokeCap.Round };
            using var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r * 1.3f, [col.WithAlpha(90), col.WithAlpha(0)], SKShaderTileMode.Clamp) };
            c.DrawCircle(cx, cy, r * 1.3f, glow);
            for (int i = 0; i < 36; i++)
            {
                // 36 rays, 10 degrees apart, from 30% of the radius out to its full length, so the
                // middle stays open for the glow.
                double a = i * Math.PI * 2 / 36;
                c.DrawLine(cx + (float)Math.Cos(a) * r * 0.3f, cy + (float)Math.Sin(a) * r * 0.3f, cx + (float)Math.Cos(a) * r, cy + (float)Math.Sin(a) * r, p);
            }
        }
    }

    private static void Snow(SKCanvas c, int w, int h, Random rng)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f) };
        for (int i = 0; i < 500; i++) c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, 1.5f + (float)rng.NextDouble() * 4, p);
    }

    private static void Stars(SKCanvas c, int w, int h, Random rng)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 240, 220) };
        // Limits stars to the upper 70%. At 1080 they end at 756, close to the far ridge's base
        // line at 734, so the hills drawn next cover the lowest ones.
        for (int i = 0; i < 350; i++) c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h * 0.7f, 0.8f + (float)rng.NextDouble() * 2.2f, p);
    }

    private static void Sun(SKCanvas c, int w, int h, float hue)
    {
        SKColor col = Hsv(hue + 10, 55, 100);
        // Centred at 62% across and 60% down, so the hills hide its lower part. It drops to alpha
        // 140 at 35% of the radius, 182 pixels out, and then fades slowly, which gives a bright
        // core with a wide halo.
        using var p = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.62f, h * 0.6f), 520, [col, col.WithAlpha(140), col.WithAlpha(0)], [0, 0.35f, 1], SKShaderTileMode.Clamp) };
        c.DrawCircle(w * 0.62f, h * 0.6f, 520, p);
    }

    private static void Shards(SKCanvas c, int w, int h, float hue, Random rng)
    {
        for (int i = 0; i < 40; i++)
        {
            using var path = new SKPath();
            // The size s sets a lopsided four-cornered shape about this point: s up, 0.6 s right,
            // 0.8 s down and 0.5 s left. The unequal sides make the pieces look broken rather than
            // cut.
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h, s = 40 + (float)rng.NextDouble() * 160;
            path.MoveTo(x, y - s);
            path.LineTo(x + s * 0.6f, y);
            path.LineTo(x, y + s * 0.8f);
            path.LineTo(x - s * 0.5f, y + s * 0.1f);
            path.Close();
            using var p = new SKPaint { IsAntialias = true, Color = Hsv(hue + rng.Next(-30, 30), 35, 100, (byte)rng.Next(30, 110)) };
            c.DrawPath(path, p);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(255, 255, 255, 90) };
            c.DrawPath(path, edge);
        }
    }

    private static void Sea(SKCanvas c, int w, int h, float hue, bool light)
    {
        for (int k = 0; k < 14; k++)
        {
            // Lines lie a fixed 34 apart from 58% of the height down, thicker and darker towards
            // the viewer. At 1080 the 14 lines run from about 626 to 1068; at 200 high just the
            // first three, at 116, 150 and 184, fall inside the canvas.
            float y = h * 0.58f + k * 34;
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 + k * 0.4f, Color = light ? Hsv(hue, 40, 90 - k * 3, 150) : Hsv(hue, 50, 70 - k * 3, 120) };
            using var path = new SKPath();
            path.MoveTo(0, y);
            // Adding k to the angle shifts each wave against the one above, so the crests do not
            // line up in columns.
            for (int x = 0; x <= w; x += 30) path.LineTo(x, y + 10 * (float)Math.Sin(x / 70.0 + k));
            c.DrawPath(path, p);
        }
    }

    private static void Blossoms(SKCanvas c, int w, int h, float hue, Random rng)
    {
        for (int i = 0; i < 160; i++)
        {
            // The hue stays at 310 to 349 whatever the scene's hue, so petals are pink in any sky.
            using var p = new SKPaint { IsAntialias = true, Color = Hsv(330 + rng.Next(-20, 20), 35, 100, (byte)rng.Next(100, 220)) };
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * h;
            c.Save();
            // Turns the petal about its own centre. Without the Save and Restore pair the turns
            // would pile up and carry later petals, the hills and the rain with them.
            c.RotateDegrees(rng.Next(360), x, y);
            c.DrawOval(x, y, 10, 6, p);
            c.Restore();
        }
    }

    /// <summary>Strings of paper lanterns across the street, glowing warm.</summary>
    private static void Lanterns(SKCanvas c, int w, int h, float hue, Random rng)
    {
        for (int row = 0; row < 3; row++)
        {
            float y0 = 260 + row * 150, sag = 60 + row * 20;
            using var cord = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(30, 20, 20, 200) };
            using var path = new SKPath();
            path.MoveTo(-20, y0);
            // A quadratic curve passes halfway to its control point, so placing that point at
            // twice the sag makes the cord hang by exactly sag in the middle. The ends lie 20
            // outside the picture so that they do not show.
            path.QuadTo(w / 2f, y0 + sag * 2, w + 20, y0);
            c.DrawPath(path, cord);
            for (int i = 1; i < 12; i++)
            {
                float t = i / 12f, x = t * w;
                // The same curve solved for height, plus 10 so the lantern hangs below the cord.
                // In the first row at t = 0.5 this is 260 + 4 × 60 × 0.25 + 10 = 330. Change this
                // together with the cord's control point, or the lanterns leave the cord.
                float y = y0 + 4 * sag * t * (1 - t) + 10;
                SKColor col = Hsv(hue + rng.Next(-15, 15), 80, 100);
                using var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(x, y + 24), 90, [col.WithAlpha(120), col.WithAlpha(0)], SKShaderTileMode.Clamp) };
                c.DrawCircle(x, y + 24, 90, glow);
                using var body = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(x - 20, 0), new SKPoint(x + 20, 0), [col.WithAlpha(220), new SKColor(255, 240, 200), col.WithAlpha(220)], SKShaderTileMode.Clamp) };
                c.DrawOval(x, y + 24, 20 - row * 3, 26 - row * 3, body);
            }
        }
    }

    /// <summary>The notebook girl of the story under her umbrella, in silhouette.</summary>
    private static void Walker(SKCanvas c, float x, float y, float s, float hue, bool light)
    {
        SKColor ink = light ? new SKColor(50, 60, 85) : new SKColor(12, 14, 24);
        using var p = new SKPaint { IsAntialias = true, Color = ink };
        c.Save();
        // Moves first and scales second, so s resizes the figure without moving the point (x, y).
        // That point is near the hips: the legs reach 50 units below it, or 60 pixels at a scale
        // of 1.2.
        c.Translate(x, y);
        c.Scale(s);
        c.DrawOval(0, -70, 26, 70, p);            // coat
        c.DrawCircle(0, -160, 22, p);             // head
        c.DrawRect(-14, -10, 10, 60, p);          // legs
        c.DrawRect(4, -10, 10, 60, p);
        using var handle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = ink };
        c.DrawLine(18, -120, 40, -250, handle);
        // Uses the hue opposite the scene's, so the umbrella stands out from sky and hills.
        SKColor canopy = Hsv(hue + 180, 55, light ? 80 : 75);
        using var umbrella = new SKPaint { IsAntialias = true, Color = canopy };
        using var arc = new SKPath();
        // The upper half of an oval centred on (40, -250), the tip of the handle; closing it adds
        // the straight lower edge. The later 12 degree turn is about that same point, so the
        // canopy tilts without coming off the handle.
        arc.AddArc(new SKRect(-80, -320, 160, -180), 180, 180);
        arc.Close();
        c.Save();
        c.RotateDegrees(12, 40, -250);
        c.DrawPath(arc, umbrella);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 120) };
        c.DrawPath(arc, rim);
        c.Restore();
        // The inner pair undoes the umbrella's tilt and this one undoes the move and scale. Both
        // are needed, because the rain and the vignette are drawn on this canvas next.
        c.Restore();
    }

    /// <summary>A sitting cat or dog, in silhouette on the hill.</summary>
    private static void Animal(SKCanvas c, int w, int h, bool cat, bool light)
    {
        using var p = new SKPaint { IsAntialias = true, Color = light ? new SKColor(40, 50, 70) : new SKColor(10, 12, 20) };
        float x = w * 0.7f, y = h * 0.72f;
        c.DrawOval(x, y, 90, 120, p);          // body
        c.DrawCircle(x, y - 150, 70, p);       // head
        using var ear = new SKPath();
        if (cat)
        {
            // Each MoveTo starts a new outline, so one path holds both ears and a single DrawPath
            // fills them.
            ear.MoveTo(x - 60, y - 180); ear.LineTo(x - 45, y - 250); ear.LineTo(x - 10, y - 205); ear.Close();
            ear.MoveTo(x + 60, y - 180); ear.LineTo(x + 45, y - 250); ear.LineTo(x + 10, y - 205); ear.Close();
            c.DrawPath(ear, p);
            using var tail = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22, StrokeCap = SKStrokeCap.Round, Color = p.Color };
            using var t = new SKPath();
            t.MoveTo(x + 80, y + 80); t.CubicTo(x + 200, y + 60, x + 180, y - 80, x + 230, y - 120);
            c.DrawPath(t, tail);
        }
        else
        {
            c.DrawOval(x + 70, y - 135, 55, 32, p);      // snout
            c.DrawCircle(x + 112, y - 145, 12, p);        // nose
            c.Save();
            // Turns about a point near the top of the ear, whose centre lies 50 lower, so the ear
            // swings out of the vertical while its root stays on the head.
            c.RotateDegrees(-20, x - 50, y - 170);
            c.DrawOval(x - 50, y - 120, 24, 62, p);       // floppy ear
            c.Restore();
            using var tail = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 18, StrokeCap = SKStrokeCap.Round, Color = p.Color };
            using var t = new SKPath();
            t.MoveTo(x - 80, y + 60); t.CubicTo(x - 160, y + 20, x - 170, y - 60, x - 140, y - 90);
            c.DrawPath(t, tail);
        }
    }

    // ---------- sprites ----------

    public static string[] SpriteOutputs(CatalogueSource catalogue)
    {
        // The paths are written out here by hand and again in Sprites. A file added, renamed or
        // dropped in one must be changed in the other, or this list names files that are not
        // painted or misses some that are.
        var list = new List<string>();
        foreach (string t in Themes)
            foreach (string kind in new[] { "Tap", "Drag", "Hold" })
                foreach (string v in new[] { "", "Double", "AP", "DoubleAP" })
                    list.Add($"Notes/{t}/{kind}{v}.png");
        foreach (string t in Themes) { list.Add($"Notes/{t}/HoldBody.png"); list.Add($"Notes/{t}/HoldHeld.png"); }
        list.AddRange(["Play/Line.png", "Play/LineBody.png", "Play/EarlyLate/Early.png", "Play/EarlyLate/Late.png", "Play/Noise.png"]);
        foreach (string l in new[] { "Exact", "Perfect", "Good", "Bad" }) list.Add($"Play/HitEffect/{l}.png");
        foreach (string g in Grades) list.Add($"Level/{g}.png");
        // Nine numbers, 0 to 8, to match the nine entries of status in Sprites.
        for (int i = 0; i <= 8; i++) { list.Add($"Status/{i}.png"); list.Add($"Summary/fore{i}.png"); }
        foreach (string m in Mods) list.Add($"Mods/{m}.png");
        foreach (string d in Difficulties) list.Add($"UI/Difficulty/{d}.png");
        list.AddRange(["UI/Panel.png", "UI/PanelLight.png", "UI/Background.png", "UI/Cursor.png"]);
        // An empty cover name means the chapter has no cover, and Sprites skips it too. Cover
        // names should differ, since two chapters with the same one give two jobs for one file.
        foreach (ChapterSource ch in catalogue.Chapters) if (ch.Cover.Length > 0) list.Add($"Cover/{ch.Cover}.png");
        list.AddRange(EventPainter.Outputs);
        list.AddRange(["SharedStoryBoard/rain.png", "SharedStoryBoard/cloud.png", "SharedStoryBoard/glow.png", "SharedStoryBoard/!skin1_glow.png"]);
        list.AddRange(["ZazaVOZ/wave.png", "ZazaVOZ/umbrella.png"]);
        return list.ToArray();
    }

    public static void Sprites(CatalogueSource catalogue, string output)
    {
        // About how long each takes: most are small, the full-screen ones take seconds and go first.
        var jobs = new List<(Action Run, double Seconds)>();
        // Stores the drawing instead of running it. The seconds are rough weights for sharing out
        // the work and do not affect the picture.
        void Add(Action run, double seconds = 0.1) => jobs.Add((run, seconds));
        for (int ti = 0; ti < Themes.Length; ti++)
        {
            // A for loop has one variable that its lambdas share, and the jobs run after the loop
            // has ended. Without this copy they would read 5 and index past the themes. The other
            // for loops below copy their index for the same reason.
            int t = ti;
            foreach (string kind in new[] { "Tap", "Drag", "Hold" })
                foreach (string v in new[] { "", "Double", "AP", "DoubleAP" })
                {
                    string k = kind, vv = v;
                    Add(() => Png(output, $"Notes/{Themes[t]}/{k}{vv}.png", 240, 40, c => Note(c, k, vv, ThemeTint[t])));
                }
            Add(() => Png(output, $"Notes/{Themes[t]}/HoldBody.png", 40, 200, c => HoldBody(c, ThemeTint[t], false)));
            Add(() => Png(output, $"Notes/{Themes[t]}/HoldHeld.png", 40, 200, c => HoldBody(c, ThemeTint[t], true)));
        }
        Add(() => Png(output, "Play/Line.png", 1600, 12, c => LineHead(c, 1600, 12)));
        Add(() => Png(output, "Play/LineBody.png", 1600, 60, c => LineGlow(c, 1600, 60)));
        Add(() => Png(output, "Play/EarlyLate/Early.png", 120, 40, c => Label(c, 120, 40, "EARLY", new SKColor(120, 200, 255))));
        Add(() => Png(output, "Play/EarlyLate/Late.png", 120, 40, c => Label(c, 120, 40, "LATE", new SKColor(255, 150, 120))));
        Add(() => Png(output, "Play/Noise.png", 256, 256, c => Noise(c, 256)));
        // Paired by index with levels on the next line, so Exact is pale yellow and Bad is red.
        SKColor[] hitCols = [new(255, 236, 160), new(170, 225, 255), new(140, 255, 190), new(255, 140, 140)];
        string[] levels = ["Exact", "Perfect", "Good", "Bad"];
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            Add(() => Png(output, $"Play/HitEffect/{levels[k]}.png", 256, 256, c => Burst(c, 256, hitCols[k])));
        }
        // One colour per entry of Grades, in the same order.
        SKColor[] gradeCols = [new(255, 230, 120), new(255, 210, 140), new(160, 220, 255), new(200, 240, 255), new(170, 255, 200), new(220, 220, 255), new(255, 200, 170), new(170, 170, 180)];
        for (int i = 0; i < Grades.Length; i++)
        {
            int k = i;
            Add(() => Png(output, $"Level/{Grades[k]}.png", 256, 256, c => Emblem(c, 256, Grades[k], gradeCols[k])));
        }
        // The index is the file name, so CRASH becomes Status/6.png and Summary/fore6.png.
        // Inserting an entry renumbers the ones after it and also shifts their badge hues, 17
        // degrees per step.
        string[] status = ["COMPLETE", "NEW RECORD", "RHYTHM of RAIN", "1ST TRY", "FULL COMBO", "ALL PERFECT", "CRASH", "OVERLOAD", "AUTOPLAY"];
        for (int i = 0; i < status.Length; i++)
        {
            int k = i;
            Add(() => Png(output, $"Status/{k}.png", 360, 64, c => Badge(c, 360, 64, status[k], Hsv(200 + k * 17, 45, 95))));
            Add(() => Png(output, $"Summary/fore{k}.png", 900, 160, c => Word(c, 900, 160, status[k])));
        }
        foreach (string m in Mods) { string mm = m; Add(() => Png(output, $"Mods/{mm}.png", 96, 96, c => ModIcon(c, 96, mm))); }
        for (int i = 0; i < Difficulties.Length; i++)
        {
            int k = i;
            // The invariant form keeps the text the same on any machine; under a Turkish culture
            // the i in Drizzle would become a dotted capital. The file name keeps its original
            // case.
            Add(() => Png(output, $"UI/Difficulty/{Difficulties[k]}.png", 220, 80, c => Badge(c, 220, 80, Difficulties[k].ToUpperInvariant(), Hsv(190 + k * 40, 50, 90))));
        }
        Add(() => Png(output, "UI/Panel.png", 256, 256, c => Panel(c, 256, false)));
        Add(() => Png(output, "UI/PanelLight.png", 256, 256, c => Panel(c, 256, true)));
        Add(() => Program.WriteAtomic(Path.Combine(output, "UI/Background.png"), PngBytes(PaintSceneBitmap(1920, 1080, 215, "rain", false, 1))), 3);
        Add(() => Png(output, "UI/Cursor.png", 32, 32, c => Cursor(c)));
        foreach (ChapterSource ch in catalogue.Chapters)
        {
            if (ch.Cover.Length == 0) continue;
            ChapterSource cc = ch;
            // The seed is the id's length times 31, so "City" gives 124. Ids of equal length share
            // a seed and get the same random layout for the same motif, told apart by hue.
            Add(() => Program.WriteAtomic(Path.Combine(output, $"Cover/{cc.Cover}.png"), PngBytes(PaintSceneBitmap(640, 360, cc.Hue, CoverMotif(cc.Id), false, cc.Id.Length * 31))), 0.5);
        }
        foreach (Action j in EventPainter.Jobs(output)) Add(j, 2);
        Add(() => Png(output, "SharedStoryBoard/rain.png", 8, 128, c => { using var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 128), [SKColors.Transparent, SKColors.White], SKShaderTileMode.Clamp) }; c.DrawRect(2, 0, 4, 128, p); }));
        Add(() => Png(output, "SharedStoryBoard/cloud.png", 512, 256, c => { using var p = new SKPaint { Color = new SKColor(255, 255, 255, 200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 24), IsAntialias = true }; for (int k = 0; k < 5; k++) c.DrawOval(120 + k * 70, 140 - (k % 2) * 30, 110, 70, p); }));
        Add(() => Png(output, "SharedStoryBoard/glow.png", 256, 256, c => Burst(c, 256, new SKColor(200, 230, 255))));
        Add(() => Png(output, "SharedStoryBoard/!skin1_glow.png", 256, 256, c => Burst(c, 256, new SKColor(60, 110, 180))));
        // Clears to a solid colour first, so unlike most sprites this picture has no transparent
        // parts. At 200 high three wave lines show.
        Add(() => Png(output, "ZazaVOZ/wave.png", 320, 200, c => { c.Clear(new SKColor(40, 60, 90)); Sea(c, 320, 200, 210, false); }));
        Add(() => Png(output, "ZazaVOZ/umbrella.png", 320, 200, c => Umbrella(c)));
        // Most are small; the few full-screen ones hold a picture and its encoding.
        Work.ForEach(jobs, _ => 16L * 1024 * 1024, j => j.Seconds, j => j.Run());
    }

    /// <summary>What painting a scene of <paramref name="w"/> × <paramref name="h"/> holds: the canvas and the encoder's copies.</summary>
    public static long SceneBytes(int w, int h) => (long)w * h * 14;

    /// <summary>
    /// Picks a motif by exact chapter id. "rain" has no case of its own in DrawScene and ends up as
    /// hills and walker under rain; an unknown id gets stars, which has no rain.
    /// </summary>
    private static string CoverMotif(string id) => id switch
    {
        "Drizzle" => "rain", "City" => "city", "RainWorld" => "sunset", "Memory" => "memory", _ => "stars",
    };

    private static SKBitmap PaintSceneBitmap(int w, int h, float hue, string motif, bool light, int seed)
    {
        // The caller owns the returned bitmap and has to dispose it; here it goes straight to
        // PngBytes, which does so.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        // The scene is always laid out at 1920 × 1080 and shrunk by the canvas, so fixed pixel
        // sizes keep their proportions. A cover of 640 × 360 is drawn at one third.
        canvas.Scale(w / 1920f, h / 1080f);
        DrawScene(canvas, 1920, 1080, hue, motif, light, new Random(seed));
        return bmp;
    }

    private static byte[] PngBytes(SKBitmap bmp)
    {
        // Takes over the bitmap and disposes it, so it must not be used after this call. PNG is
        // lossless, so the quality figure costs no picture detail.
        using (bmp)
        using (SKData data = bmp.Encode(SKEncodedImageFormat.Png, 90)) return data.ToArray();
    }

    private static void Png(string output, string rel, int w, int h, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            // Whatever a drawing leaves untouched stays see-through in the PNG. The canvas is
            // closed before encoding, so the picture is complete by then.
            c.Clear(SKColors.Transparent);
            draw(c);
        }
        using SKData data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        Program.WriteAtomic(Path.Combine(output, rel), data.ToArray());
    }

    /// <summary>
    /// Falls back to the default typeface if the family lookup returns null. Letter shapes and
    /// widths therefore depend on the fonts installed where this runs, which is why Text measures
    /// instead of assuming a width.
    /// </summary>
    private static SKFont Font(float size) => new(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold) ?? SKTypeface.Default, size);

    /// <summary>
    /// Centres a line of text on (cx, cy). Callers that pass no maxWidth get the size they ask for,
    /// even if the text runs past the picture.
    /// </summary>
    private static void Text(SKCanvas c, string s, float cx, float cy, float size, SKColor col, float maxWidth = float.MaxValue)
    {
        using SKFont f = Font(size);
        using var p = new SKPaint { Color = col, IsAntialias = true };
        float width = f.MeasureText(s);
        if (width > maxWidth)
        {
            // Shrink to fit rather than run past the edge.
            size *= maxWidth / width;
            f.Size = size;
            width = f.MeasureText(s);
        }
        // The y given to DrawText is the baseline. Capitals are roughly 0.72 of the font size
        // high, so moving down by half of that puts their middle on cy.
        c.DrawText(s, cx - width / 2, cy + size * 0.36f, f, p);
    }

    private static void Note(SKCanvas c, string kind, string variant, SKColor tint)
    {
        // The two marks are independent, and "DoubleAP" sets both.
        bool ap = variant.Contains("AP", StringComparison.Ordinal), dbl = variant.StartsWith("Double", StringComparison.Ordinal);
        // The tint reaches just the Tap notes without AP. Drag and Hold have fixed colours, and AP
        // replaces the colour for any kind, so those pictures are the same in each theme.
        SKColor main = kind switch { "Drag" => new SKColor(255, 226, 130), "Hold" => new SKColor(140, 220, 255), _ => tint };
        if (ap) main = new SKColor(255, 250, 235);
        var rect = new SKRoundRect(new SKRect(6, 8, 234, 32), 10);
        if (dbl)
        {
            // The outer blur paints outside the shape alone, so the halo does not show through the
            // partly transparent fill. The bar's margin of 6 to 8 pixels leaves room for it.
            using var halo = new SKPaint { Color = new SKColor(255, 240, 170, 200), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Outer, 5) };
            c.DrawRoundRect(rect, halo);
        }
        using var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 32), [main, main.WithAlpha(200)], SKShaderTileMode.Clamp) };
        c.DrawRoundRect(rect, fill);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = dbl ? 4 : 2.5f, Color = dbl ? new SKColor(255, 214, 90) : new SKColor(255, 255, 255, 230) };
        c.DrawRoundRect(rect, edge);
        if (ap)
        {
            using var star = new SKPaint { Color = new SKColor(255, 200, 60), IsAntialias = true };
            c.DrawCircle(120, 20, 6, star);
        }
        if (kind == "Drag")
        {
            using var dots = new SKPaint { Color = new SKColor(255, 255, 255, 180), IsAntialias = true };
            // The dots sit at x 90, 120 and 150. On an AP note the middle one falls on the larger
            // gold dot and leaves it as a ring.
            for (int i = 0; i < 3; i++) c.DrawCircle(90 + i * 30, 20, 3, dots);
        }
    }

    private static void HoldBody(SKCanvas c, SKColor tint, bool held)
    {
        SKColor col = held ? new SKColor(255, 255, 255, 230) : tint.WithAlpha(170);
        // The colour changes across the bar but not along it, so the body has no visible start or
        // end. When held, white replaces the tint, which makes that picture the same for each
        // theme.
        using var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(40, 0), [col.WithAlpha(60), col, col.WithAlpha(60)], SKShaderTileMode.Clamp) };
        c.DrawRect(4, 0, 32, 200, p);
    }

    private static void LineHead(SKCanvas c, int w, int h)
    {
        // Both ends fade out over a tenth of the width, 160 of 1600 pixels. The colour stays white
        // at alpha 0, so the fade does not turn grey.
        using var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0), [new SKColor(255, 255, 255, 0), SKColors.White, SKColors.White, new SKColor(255, 255, 255, 0)], [0, 0.1f, 0.9f, 1], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 3, w, h - 6, p);
    }

    private static void LineGlow(SKCanvas c, int w, int h)
    {
        using var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [new SKColor(200, 230, 255, 0), new SKColor(200, 230, 255, 110), new SKColor(200, 230, 255, 0)], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, w, h, p);
    }

    private static void Label(SKCanvas c, int w, int h, string s, SKColor col) => Text(c, s, w / 2f, h / 2f, 26, col);

    private static void Noise(SKCanvas c, int n)
    {
        // The fixed seed gives the same grain on each run. The blocks are 2 × 2, so n = 256 makes
        // 128 × 128 of them.
        var rng = new Random(9);
        using var p = new SKPaint();
        for (int y = 0; y < n; y += 2)
            for (int x = 0; x < n; x += 2)
            {
                byte v = (byte)rng.Next(256);
                p.Color = new SKColor(v, v, v);
                c.DrawRect(x, y, 2, 2, p);
            }
    }

    private static void Burst(SKCanvas c, int n, SKColor col)
    {
        float m = n / 2f;
        // The glow reaches alpha 0 exactly at the picture's edge, so no square outline shows when
        // it is laid over something.
        using var glow = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(m, m), m, [col.WithAlpha(230), col.WithAlpha(90), col.WithAlpha(0)], [0, 0.3f, 1], SKShaderTileMode.Clamp) };
        c.DrawCircle(m, m, m, glow);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = SKColors.White.WithAlpha(200) };
        c.DrawCircle(m, m, m * 0.55f, ring);
    }

    private static void Emblem(SKCanvas c, int n, string grade, SKColor col)
    {
        float m = n / 2f;
        using var disc = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(m, m * 0.8f), m, [col, col.WithAlpha(120)], SKShaderTileMode.Clamp) };
        c.DrawCircle(m, m, m - 10, disc);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = SKColors.White };
        // With n = 256 this stroke covers radii 112 to 120 and so hides the disc's edge at 118.
        // Change the two insets together.
        c.DrawCircle(m, m, m - 12, ring);
        // Two-letter grades, AP and FC, get the smaller size because no maximum width is passed
        // here.
        Text(c, grade, m, m, grade.Length > 1 ? 96 : 130, new SKColor(30, 40, 70));
    }

    private static void Badge(SKCanvas c, int w, int h, string s, SKColor col)
    {
        // A radius of half the height gives fully round ends. The inset of 2 holds the outer half
        // of the 3 pixel edge inside the picture.
        var r = new SKRoundRect(new SKRect(2, 2, w - 2, h - 2), h / 2f);
        using var p = new SKPaint { IsAntialias = true, Color = col.WithAlpha(220) };
        c.DrawRoundRect(r, p);
        using var e = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColors.White };
        c.DrawRoundRect(r, e);
        // Leaves 0.4 of the height free on each side for the round ends: a 360 × 64 badge allows
        // about 309 for text, and longer words shrink.
        Text(c, s, w / 2f, h / 2f, h * 0.42f, new SKColor(20, 30, 55), w - h * 0.8f);
    }

    private static void Word(SKCanvas c, int w, int h, string s)
    {
        using var glow = new SKPaint { Color = new SKColor(160, 210, 255, 140), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) };
        // A blurred band behind the words rather than a glow around each letter, so its width does
        // not follow the text.
        c.DrawRect(40, h / 2f - 20, w - 80, 40, glow);
        Text(c, s, w / 2f, h / 2f, 84, SKColors.White, w - 60);
    }

    private static void ModIcon(SKCanvas c, int n, string mod)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(30, 50, 80, 220) };
        c.DrawRoundRect(new SKRoundRect(new SKRect(4, 4, n - 4, n - 4), 18), p);
        using var e = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(170, 220, 255) };
        c.DrawRoundRect(new SKRoundRect(new SKRect(4, 4, n - 4, n - 4), 18), e);
        // Falls back to the first two letters, so Mirror gives MI. The three Perfectionism names
        // would all give PE and need their own entries.
        string abbr = mod switch { "PerfectionismI" => "P1", "PerfectionismII" => "P2", "PerfectionismIII" => "P3", "DiffExactPerfect" => "EP", "StrictJudge" => "SJ", "AutoPlay" => "AP", "NoDead" => "ND", _ => mod[..2].ToUpperInvariant() };
        Text(c, abbr, n / 2f, n / 2f, 36, SKColors.White);
    }

    private static void Panel(SKCanvas c, int n, bool light)
    {
        var r = new SKRoundRect(new SKRect(4, 4, n - 4, n - 4), 28);
        using var p = new SKPaint { IsAntialias = true, Color = light ? new SKColor(255, 255, 255, 210) : new SKColor(18, 26, 44, 210) };
        c.DrawRoundRect(r, p);
        using var e = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = light ? new SKColor(90, 130, 180, 200) : new SKColor(150, 200, 255, 150) };
        c.DrawRoundRect(r, e);
    }

    private static void Cursor(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(200, 230, 255, 230) };
        // The dot and ring share the centre of the 32 × 32 picture, (16, 16), and the ring's outer
        // edge at 14 leaves 2 pixels free.
        c.DrawCircle(16, 16, 9, p);
        using var e = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = SKColors.White };
        c.DrawCircle(16, 16, 13, e);
    }

    private static void Umbrella(SKCanvas c)
    {
        c.Clear(new SKColor(30, 40, 70));
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(120, 190, 255) };
        using var path = new SKPath();
        // The upper half of an oval centred on (160, 120), closed along its flat side; the handle
        // starts at that same point.
        path.AddArc(new SKRect(60, 40, 260, 200), 180, 180);
        path.Close();
        c.DrawPath(path, p);
        using var h = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = SKColors.White };
        c.DrawLine(160, 120, 160, 180, h);
        // Drawn last so the streaks pass in front of the umbrella. It has its own fixed seed, so
        // the picture comes out the same on each run.
        Rain(c, 320, 200, false, new Random(2));
    }
}
