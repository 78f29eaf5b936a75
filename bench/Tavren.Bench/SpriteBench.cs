/*
 * Times one scene drawn two ways, through the runtime and through direct raylib calls, and prints
 * the ratio. Run opens the window, measures an empty frame, then the two drawings in turn, plain
 * and with a colour filter, and last the runtime alone on a headless backend. BareFrame and
 * BuildScene must stay in step, because the ratio means something only while both draw the same
 * things. The direct path keeps its font, shader, render texture and drawing delegate in static
 * fields, which have to be filled before its frames run.
 */
using System.Diagnostics;
using System.Numerics;
using Tavren.Runtime;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Tavren.Bench;

/// <summary>
/// 5,000 moving, rotating sprites from one atlas and 200 moving text labels at 1280 × 720 in a real window,
/// drawn through the runtime (objects, transforms, sorting, batching, text layout) and, as the baseline, with
/// bare raylib calls doing the same drawing (raylib's own font from the same TTF file). Needs a display (a
/// virtual one is fine).
/// </summary>
public static class SpriteBench
{
    private const int Sprites = 5000;
    private const int Labels = 200;
    /// <summary>
    /// Both paths use this size: the bare one in pixels, the scene after converting it to world
    /// units.
    /// </summary>
    private const float LabelPixels = 20f;
    private const int Width = 1280;
    private const int Height = 720;
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 300;

    /// <summary>
    /// The display check applies to Linux alone; other systems go straight on to open the window.
    /// The finally block stops whichever engine is running by then, the window's or the headless
    /// one that MeasureHeadless leaves behind.
    /// </summary>
    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("sprites: skipped (no display; run under xvfb-run)");
            return;
        }
        Log.EchoToConsole = false;
        var backend = new RaylibBackend(new WindowOptions { Width = Width, Height = Height, VSync = false, Resizable = false, Antialias = false });
        Engine.Start(backend);
        try
        {
            // Zero removes raylib's frame cap; with a cap, the waiting would be timed as drawing.
            RL.SetTargetFPS(0);
            byte[] atlasPixels = BuildAtlas(out int atlasSize);
            Texture2D atlas = Texture2D.FromPixels("bench-atlas", atlasSize, atlasSize, atlasPixels);

            double empty = MeasureEmpty();
            // The null list and zero count make raylib load its default characters, which cover
            // the letters, digits and spaces of the labels. Loading needs the window's graphics
            // context, so it comes after Engine.Start.
            bareFont = RL.LoadFontEx(System.IO.Path.Combine(Fonts.Folder, Fonts.DefaultFileName), (int)LabelPixels, null, 0);
            Action bareFrame = BareFrame(atlas);
            SceneManager.Register("SpriteBench", _ => BuildScene(atlas));
            SceneManager.LoadScene("SpriteBench");
            // A requested scene is loaded at the end of a frame, so this one gets the building of
            // 5,200 objects out of the way before timing starts.
            Engine.Frame();
            // Frames of the two kinds alternate, so a change in machine load hits both alike.
            (double bare, double runtime) = MedianPair(bareFrame, Engine.Frame);
            // The scene has run for 360 frames by now, so start-up allocations are past. The count
            // covers this thread alone, and the division drops the remainder: under 120 bytes in
            // total shows as 0.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) Engine.Frame();
            long bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;

            // With a filter: the runtime's camera chain against raylib drawing into a render texture and
            // showing it through the same colour-grading shader.
            Camera camera = Camera.Main!;
            // These two values are repeated as numbers in BareFilteredFrame; change them together.
            var grading = new ColorGrading { Saturation = 0.8f, Contrast = 1.1f };
            camera.Filters.Add(grading);
            // This call creates the render texture and shader; the returned action draws with them
            // on every frame.
            Action bareFiltered0 = BareFilteredFrame(bareFrame);
            (double bareFiltered, double runtimeFiltered) = MedianPair(bareFiltered0, Engine.Frame);
            // The extra frames come after the medians are taken, so saving pictures does not
            // affect the figures.
            if (Environment.GetEnvironmentVariable("TAVREN_BENCH_SHOTS") is { Length: > 0 } shots)
            {
                // For looking at what was measured: the last frame of each kind.
                bareFiltered0();
                backend.SaveScreenshot(System.IO.Path.Combine(shots, "sprites-bare-filtered.png"));
                Engine.Frame();
                backend.SaveScreenshot(System.IO.Path.Combine(shots, "sprites-runtime-filtered.png"));
            }
            // The filter leaves the camera before it is disposed, so no later frame can use it.
            // The raylib objects are released here because MeasureHeadless starts by shutting down
            // the engine they were made under.
            camera.Filters.Clear();
            grading.Dispose();
            RL.UnloadShader(bareShader);
            RL.UnloadRenderTexture(bareTarget);
            RL.UnloadFont(bareFont);
            double headless = MeasureHeadless();

            Console.WriteLine($"sprites: {Sprites} moving, rotating, one atlas, and {Labels} moving text labels, {Width} × {Height}");
            Console.WriteLine($"empty frame:            {Measure.Ms(empty)}");
            Console.WriteLine($"bare raylib baseline:   {Measure.Ms(bare)} per frame (median)");
            Console.WriteLine($"runtime:                {Measure.Ms(runtime)} per frame (median)");
            // 1.00 means equal cost; 1.10 means the runtime takes a tenth longer than the direct
            // calls.
            Console.WriteLine($"ratio runtime/baseline: {runtime / bare:0.000} (goal <= 1.10)");
            Console.WriteLine($"allocated per frame:    {bytesPerFrame} bytes (steady state)");
            Console.WriteLine($"with colour grading:    baseline {Measure.Ms(bareFiltered)}, runtime {Measure.Ms(runtimeFiltered)}, ratio {runtimeFiltered / bareFiltered:0.000}");
            Console.WriteLine($"headless runtime cost:  {Measure.Ms(headless)} per frame (same scene, no GPU), {HeadlessBytesPerFrame} bytes allocated per frame");
        }
        finally
        {
            Engine.Shutdown();
            Log.EchoToConsole = true;
        }
    }

    /// <summary>
    /// Clearing and presenting alone: the floor that is contained in both window figures.
    /// </summary>
    private static double MeasureEmpty() => MedianFrame(() =>
    {
        RL.BeginDrawing();
        RL.ClearBackground(RColor.Black);
        RL.EndDrawing();
    });

    /// <summary>The same motion as the runtime scene, drawn with one raylib call per sprite.</summary>
    private static Action BareFrame(Texture2D atlas)
    {
        // Wraps the id of the texture already on the GPU, so both paths sample the same atlas. The
        // atlas still owns it, so it must not be unloaded through this struct.
        var tex = new Raylib_cs.Texture2D { Id = ((RaylibTexture)atlas.Device).Id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        // Same seed and same order of draws as BuildScene: x, y, phase, speed for the sprites,
        // then for the labels. Reordering them in one place puts the two pictures out of step.
        var rng = new Random(7);
        var seeds = new (float x, float y, float phase, float speed, int cell)[Sprites];
        for (int i = 0; i < Sprites; i++) seeds[i] = (rng.NextSingle() * Width, rng.NextSingle() * Height, rng.NextSingle() * 6.28f, 0.5f + rng.NextSingle(), i % 4);
        var labelSeeds = new (float x, float y, float phase, float speed, int cell)[Labels];
        for (int i = 0; i < Labels; i++) labelSeeds[i] = (rng.NextSingle() * Width, rng.NextSingle() * Height, rng.NextSingle() * 6.28f, 0.5f + rng.NextSingle(), 0);
        var clock = Stopwatch.StartNew();
        // The flag picks the target: the render texture for the filtered frame, or the window,
        // where EndDrawing also presents. The static fields are read when a frame is drawn, not
        // when this delegate is made.
        bareDrawInto = into =>
        {
            float t = (float)clock.Elapsed.TotalSeconds;
            if (into) RL.BeginTextureMode(bareTarget);
            else RL.BeginDrawing();
            RL.ClearBackground(RColor.Black);
            for (int i = 0; i < Sprites; i++)
            {
                (float x, float y, float phase, float speed, int cell) = seeds[i];
                float px = x + MathF.Sin(t * speed + phase) * 40f, py = y + MathF.Cos(t * speed + phase) * 40f;
                // Cells lie two to a row, 64 pixels apart: cell 3 starts at (64, 64).
                var src = new Raylib_cs.Rectangle((cell % 2) * 64, (cell / 2) * 64, 64, 64);
                var dst = new Raylib_cs.Rectangle(px, py, 32, 32);
                // The origin is half of the 32-pixel target, so a sprite turns about its centre,
                // which sits at (px, py). The angle is in degrees: t = 2, speed = 1, phase = 1
                // give 120 + 57 = 177.
                RL.DrawTexturePro(tex, src, dst, new Vector2(16, 16), (t * speed * 60f + phase * 57f) % 360f, RColor.White);
            }
            for (int i = 0; i < Labels; i++)
            {
                (float x, float y, float phase, float speed, int _) = labelSeeds[i];
                float px = x + MathF.Sin(t * speed + phase) * 40f, py = y + MathF.Cos(t * speed + phase) * 40f;
                // The position is the text's upper left corner, which the scene matches with its
                // UpperLeft anchor.
                RL.DrawTextEx(bareFont, LabelTexts[i], new Vector2(px, py), LabelPixels, 0f, RColor.White);
            }
            if (into) RL.EndTextureMode();
            else RL.EndDrawing();
        };
        return () => bareDrawInto(false);
    }

    /// <summary>
    /// Set by BareFilteredFrame, and needed by the drawing delegate only when it is called with
    /// true.
    /// </summary>
    private static Raylib_cs.RenderTexture2D bareTarget;
    private static Raylib_cs.Font bareFont;

    /// <summary>What the labels say: a score-board line each, made once so neither path builds strings per frame.</summary>
    private static readonly string[] LabelTexts = Enumerable.Range(0, Labels).Select(i => $"Combo {i * 37 % 1000:000} Perfect").ToArray();
    private static Raylib_cs.Shader bareShader;
    /// <summary>
    /// Set by BareFrame, which must therefore run before BareSprites is called.
    /// </summary>
    private static Action<bool>? bareDrawInto;

    /// <summary>The bare sprite drawing into a render texture, then that texture to the window through the shader.</summary>
    private static Action BareFilteredFrame(Action bareFrame)
    {
        bareTarget = RL.LoadRenderTexture(Width, Height);
        // A null vertex source selects raylib's default one; the fragment source is the runtime
        // filter's own, so both sides do the same work per pixel.
        bareShader = RL.LoadShaderFromMemory((string)null!, ColorGrading.Source);
        int sat = RL.GetShaderLocation(bareShader, "Saturation"), bri = RL.GetShaderLocation(bareShader, "Brightness");
        int con = RL.GetShaderLocation(bareShader, "Contrast"), tint = RL.GetShaderLocation(bareShader, "Tint");
        return () =>
        {
            // Saturation and contrast repeat what Run sets on the runtime's filter. Run leaves
            // brightness and tint alone there, so these two have to agree with that filter's
            // defaults.
            RL.SetShaderValue(bareShader, sat, 0.8f, Raylib_cs.ShaderUniformDataType.Float);
            RL.SetShaderValue(bareShader, bri, 1f, Raylib_cs.ShaderUniformDataType.Float);
            RL.SetShaderValue(bareShader, con, 1.1f, Raylib_cs.ShaderUniformDataType.Float);
            RL.SetShaderValue(bareShader, tint, new Vector4(1, 1, 1, 0), Raylib_cs.ShaderUniformDataType.Vec4);
            // The sprites go into the texture before BeginDrawing, since the window pass then
            // reads the finished picture.
            BareSprites(into: true);
            RL.BeginDrawing();
            RL.BeginShaderMode(bareShader);
            // The negative height flips the picture: OpenGL keeps render textures bottom row
            // first, and it would otherwise appear upside down.
            RL.DrawTextureRec(bareTarget.Texture, new Raylib_cs.Rectangle(0, 0, Width, -Height), Vector2.Zero, RColor.White);
            RL.EndShaderMode();
            RL.EndDrawing();
        };
    }

    private static void BareSprites(bool into) => bareDrawInto!(into);

    /// <summary>
    /// Runs the two actions alternately, 60 unmeasured pairs and then 300 timed ones. The two lists
    /// are sorted separately, so the results are two independent medians and not the median of
    /// paired differences.
    /// </summary>
    private static (double a, double b) MedianPair(Action a, Action b)
    {
        for (int i = 0; i < WarmupFrames; i++)
        {
            a();
            b();
        }
        var ta = new double[MeasuredFrames];
        var tb = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            ta[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            // The clock is read afresh so that storing the first result is not charged to the
            // second action.
            t0 = Stopwatch.GetTimestamp();
            b();
            tb[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        Array.Sort(ta);
        Array.Sort(tb);
        // With 300 values, index 150 is the upper of the two middle ones; they are not averaged.
        return (ta[MeasuredFrames / 2], tb[MeasuredFrames / 2]);
    }

    /// <summary>The same scene on the headless backend: the runtime's own cost without any GPU work.</summary>
    private static double MeasureHeadless()
    {
        // The window's engine has to stop before another starts. The atlas is then built again,
        // because a texture belongs to the device of the backend it was made for.
        Engine.Shutdown();
        var headless = new HeadlessBackend(Width, Height);
        Engine.Start(headless);
        byte[] pixels = BuildAtlas(out int size);
        Texture2D atlas = Texture2D.FromPixels("bench-atlas", size, size, pixels);
        SceneManager.Register("SpriteBench", _ => BuildScene(atlas));
        SceneManager.LoadScene("SpriteBench");
        // Brings the scene in, as the first Engine.Frame does in Run, so its building is not
        // timed.
        headless.Step();
        double median = MedianFrame(() => headless.Step());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) headless.Step();
        HeadlessBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        return median;
    }

    /// <summary>
    /// Second result of MeasureHeadless, meaningful only after that method has run.
    /// </summary>
    private static long HeadlessBytesPerFrame;

    /// <summary>
    /// Builds the scene BareFrame imitates, turning its window pixels into world units of 10 / 720,
    /// about 0.0139 per pixel.
    /// </summary>
    private static void BuildScene(Texture2D atlas)
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().BackgroundColor = Color.Black;
        float unitsPerPixel = 10f / Height; // orthographic size 5: 10 units over the window's height
        var rng = new Random(7);
        var sprites = new Sprite[4];
        for (int c = 0; c < 4; c++)
        {
            // 64-pixel cells drawn 32 pixels wide: 64 px per 32 screen px = 2 px per screen px.
            sprites[c] = new Sprite(atlas, new Rect((c % 2) * 64, (c / 2) * 64, 64, 64), new Vector2(0.5f, 0.5f), 2f / unitsPerPixel);
        }
        var root = new GameObject("Sprites");
        for (int i = 0; i < Sprites; i++)
        {
            var obj = new GameObject("s", root.Transform);
            SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
            // The same cell choice as in BareFrame, so neighbouring sprites differ in shape on
            // both sides.
            sr.Sprite = sprites[i % 4];
            Mover m = obj.AddComponent<Mover>();
            // Moves the origin from the window's corner to its centre and turns Y upwards: pixel
            // (0, 0) becomes about (-8.89, 5).
            m.X = (rng.NextSingle() * Width - Width / 2f) * unitsPerPixel;
            m.Y = (Height / 2f - rng.NextSingle() * Height) * unitsPerPixel;
            m.Phase = rng.NextSingle() * 6.28f;
            m.Speed = 0.5f + rng.NextSingle();
            m.Radius = 40f * unitsPerPixel;
        }
        var labels = new GameObject("Labels");
        for (int i = 0; i < Labels; i++)
        {
            var obj = new GameObject("t", labels.Transform);
            TextMesh text = obj.AddComponent<TextMesh>();
            text.Text = LabelTexts[i];
            text.RichText = false;
            text.FontSize = LabelPixels * unitsPerPixel;
            text.Anchor = TextAnchor.UpperLeft;
            text.Alignment = TextAnchor.UpperLeft;
            // Puts the labels above the sprites, as the bare path does by drawing them last.
            text.SortingOrder = 1;
            Mover m = obj.AddComponent<Mover>();
            m.X = (rng.NextSingle() * Width - Width / 2f) * unitsPerPixel;
            m.Y = (Height / 2f - rng.NextSingle() * Height) * unitsPerPixel;
            m.Phase = rng.NextSingle() * 6.28f;
            m.Speed = 0.5f + rng.NextSingle();
            m.Radius = 40f * unitsPerPixel;
            m.Spin = false;
        }
    }

    /// <summary>
    /// Moves its object round a circle about (X, Y), computing the place from the time and not from
    /// the last position, so errors do not build up.
    /// </summary>
    private sealed class Mover : Component
    {
        public float X, Y, Phase, Speed, Radius;
        public bool Spin = true;

        protected internal override void Update()
        {
            float t = Time.GameTime;
            // The cosine is subtracted and the angle below negated because Y points up here but
            // down in raylib's window; that makes the motion look the same.
            Transform.LocalPosition = new Vector3(X + MathF.Sin(t * Speed + Phase) * Radius, Y - MathF.Cos(t * Speed + Phase) * Radius, 0);
            if (Spin) Transform.LocalRotationZ = -((t * Speed * 60f + Phase * 57f) % 360f);
        }
    }

    /// <summary>
    /// The unpaired form of MedianPair, for the empty and headless frames that have no partner to
    /// alternate with.
    /// </summary>
    private static double MedianFrame(Action frame)
    {
        for (int i = 0; i < WarmupFrames; i++) frame();
        var times = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        Array.Sort(times);
        return times[MeasuredFrames / 2];
    }

    /// <summary>
    /// Makes a 128 × 128 RGBA picture of four 64-pixel cells: a disc, a ring, a diamond and a
    /// square.
    /// </summary>
    private static byte[] BuildAtlas(out int size)
    {
        size = 128;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Row times two plus column: x = 10, y = 70 is cell 2. Below, u and v run from
                // -0.98 to 0.98 across a cell, taken at pixel centres.
                int cell = (y / 64) * 2 + x / 64;
                float u = (x % 64 + 0.5f) / 32f - 1f, v = (y % 64 + 0.5f) / 32f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float a = cell switch { 0 => 1f - r, 1 => 1f - MathF.Abs(r - 0.7f) * 5f, 2 => 1f - (MathF.Abs(u) + MathF.Abs(v)), _ => MathF.Max(MathF.Abs(u), MathF.Abs(v)) < 0.9f ? 1f : 0f };
                int i = (y * size + x) * 4;
                // Over cells 0 to 3 red runs from 120 to 240 and green from 255 to 105. A fifth
                // cell would push red to 280, past what a byte holds.
                px[i] = (byte)(120 + cell * 40);
                px[i + 1] = (byte)(255 - cell * 50);
                px[i + 2] = 200;
                // Tripling before the clamp gives a solid middle and a soft edge: the disc is
                // opaque up to two thirds of its radius, then fades to nothing at 1. The clamp
                // also catches the negative values in the corners.
                px[i + 3] = (byte)(Math.Clamp(a * 3f, 0f, 1f) * 255);
            }
        }
        return px;
    }
}
