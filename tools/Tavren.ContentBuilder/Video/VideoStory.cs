/*
 * Paints, animates, scores and encodes one fixed video in a single call to Build. The stills are
 * painted first, then the frames are split into runs that each begin at a key frame, and these are
 * handed to Work.ForEach together with the music. For each frame, DrawFrame picks the shots on
 * screen at that time, and DrawShot places the still and lays rain and cards over it. A picture
 * depends on its time and on data that is read but not changed while drawing, so runs can be drawn
 * in any order. The file is written once the pieces are in.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using SkiaSharp;
using Tavren.ContentBuilder.Audio;
using Tavren.ContentBuilder.Music;
using Tavren.Runtime.Video;

namespace Tavren.ContentBuilder.Video;

/// <summary>
/// The story video "PV/DestinyDay": a city in the rain at dusk, someone waiting under an umbrella, and the sky
/// clearing into a bright day. Eight scenes of still pictures with slow pans, zooms and crossfades, rain drawn
/// frame by frame, title cards, and its own music from the synthesizer; encoded in the game's video format.
/// </summary>
public static class VideoStory
{
    public const string Output = "PV/DestinyDay-android.tvid";
    /// <summary>
    /// KeyInterval is also the size of one parallel piece: 60 frames are 2 seconds, so the whole
    /// video makes 36 runs.
    /// </summary>
    public const int Width = 1280, Height = 720, Fps = 30, KeyInterval = 60, Quality = 62;
    /// <summary>
    /// The one length for picture and sound: the frame count, the end of the last shot and the
    /// number of music samples are worked out from it.
    /// </summary>
    public const double Seconds = 72;
    /// <summary>
    /// The same 16:9 shape as the frame, but larger, so a zoom of 1.25 shows one still pixel per
    /// frame pixel and anything above that enlarges the still.
    /// </summary>
    private const int StillW = 1600, StillH = 900;
    private const float Fade = 1.2f;

    /// <summary>
    /// One shot: a still, the part of it on screen at its start and end (centre x, y as shares of the still, and
    /// zoom), rain, a card. A shot lasts until the next one has faded in over it.
    /// </summary>
    private sealed record Shot(double Start, int Still, (float x, float y, float zoom) From, (float x, float y, float zoom) To, float Rain, string? Card = null, string? Sub = null)
    {
        /// <summary>
        /// Filled in by Timed, because it depends on the start of the following shot, which the
        /// constructor does not know.
        /// </summary>
        public double End;
    }

    /// <summary>
    /// Must stay in order of Start: Timed takes each end from the next entry, and DrawFrame paints
    /// later entries over earlier ones. Still is an index into the array from PaintStills.
    /// </summary>
    private static readonly Shot[] Shots = Timed(
    [
        new(0, 0, (0.5f, 0.45f, 1.05f), (0.5f, 0.55f, 1.15f), 1f, "Destiny Day", "a story of rain"),
        new(7, 1, (0.36f, 0.5f, 1.25f), (0.62f, 0.5f, 1.25f), 1f),
        new(17, 2, (0.5f, 0.55f, 1.0f), (0.55f, 0.5f, 1.3f), 0.9f),
        new(27, 3, (0.5f, 0.5f, 1.0f), (0.5f, 0.5f, 1.06f), 0.6f, "The rain had not stopped for a hundred days."),
        new(33, 4, (0.5f, 0.75f, 1.3f), (0.5f, 0.35f, 1.3f), 0.45f),
        new(44, 5, (0.5f, 0.45f, 1.2f), (0.5f, 0.5f, 1.0f), 0.12f),
        new(54, 6, (0.45f, 0.5f, 1.3f), (0.52f, 0.5f, 1.05f), 0f),
        new(64, 6, (0.5f, 0.55f, 1.05f), (0.5f, 0.5f, 1.1f), 0f, "Destiny Day", "the day the sky cleared"),
    ]);

    /// <summary>
    /// Sets the ends in the array it is given and returns that same array, so it can wrap the
    /// table's initializer.
    /// </summary>
    private static Shot[] Timed(Shot[] shots)
    {
        // The first shot starts at 0 and the second at 7, so the first ends at 7 + 1.2 = 8.2, the
        // moment the second is fully opaque. The last shot has no successor and runs to 72.
        for (int i = 0; i < shots.Length; i++) shots[i].End = i + 1 < shots.Length ? shots[i + 1].Start + Fade : Seconds;
        return shots;
    }

    /// <summary>
    /// Output is the root folder the resource path is joined to, and content is the folder searched
    /// for the font. A missing font file is not an error: the cards are then set in the default
    /// typeface.
    /// </summary>
    public static void Build(string output, string content)
    {
        string fontFile = Path.Combine(content, "fonts", "TavrenSans.ttf");
        using SKTypeface face = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;
        // Finished before any run starts, since the runs read these images at the same time.
        SKImage[] stills = PaintStills();
        // Kits no run is using. A run owns its kit from TryTake until it adds or disposes it, so
        // two runs do not draw on one canvas.
        var kits = new ConcurrentBag<Kit>();
        try
        {
            // Each run of frames from a key frame encodes on its own, beside the others and the music. A run
            // takes a drawing canvas and an encoder from the kits the finished runs have left (an encoder
            // starts afresh at every key frame), so no more are made than run at once.
            int frames = (int)Math.Round(Seconds * Fps);
            // Rounds up, so a partial run at the end still gets a piece: 2160 frames give 36 runs,
            // and 2161 would give 37, the last with one frame.
            int runs = (frames + KeyInterval - 1) / KeyInterval;
            // Runs may finish in any order; each fills just its own slots, so the array needs no
            // lock and ends up in frame order.
            var encoded = new byte[frames][];
            byte[] audio = [];
            var pieces = Enumerable.Range(-1, runs + 1).ToArray();
            // Piece -1 is the music and pieces 0 to 35 are runs of frames. The write below relies
            // on this call returning after the pieces are done.
            Work.ForEach(pieces, run => run < 0 ? MusicBytes : RunBytes, run => run < 0 ? 4 : 2, run =>
            {
                if (run < 0)
                {
                    (float[] l, float[] r, int n) = Music();
                    // Takes n samples from each channel, as the arrays may be longer than the
                    // video.
                    audio = QoaEncoder.Encode([l, r], n, Synth.Rate);
                    return;
                }
                if (!kits.TryTake(out Kit? kit)) kit = new Kit();
                // Run 1 covers frames 60 to 119; the Min stops a shorter last run at the end of
                // the video.
                for (int i = run * KeyInterval; i < Math.Min(frames, (run + 1) * KeyInterval); i++)
                {
                    // The time comes from the frame's index, not from a running sum, so a run that
                    // starts in the middle draws the same pictures as one pass from the beginning
                    // would.
                    DrawFrame(kit.Canvas, stills, face, i / (double)Fps);
                    // Drawing has to be complete before the encoder reads the pixels straight from
                    // the bitmap.
                    kit.Canvas.Flush();
                    // True for the first frame of a run. That frame must be a key frame, because
                    // the kit's encoder may last have worked on a distant part of the video.
                    encoded[i] = kit.Encoder.Encode(kit.Bitmap.GetPixelSpan(), i == run * KeyInterval);
                }
                // Kept for the next run; beyond a few, a kit waiting for work would hold memory nobody counts.
                if (kits.Count < IdleKits) kits.Add(kit);
                else kit.Dispose();
            });
            // Reached when the pieces have succeeded; an exception from one of them skips the
            // write and goes to the clean-up.
            Program.WriteAtomic(Path.Combine(output, Output), VideoFile.Write(Width, Height, Fps, KeyInterval, Quality, audio, encoded));
        }
        finally
        {
            // Disposes the kits left idle in the bag; those over the limit were disposed by their
            // run.
            foreach (Kit kit in kits) kit.Dispose();
            foreach (SKImage s in stills) s.Dispose();
        }
    }

    /// <summary>
    /// The most kits kept waiting between runs, not a limit on how many runs work at once.
    /// </summary>
    private const int IdleKits = 4;
    /// <summary>What a run of frames holds: the encoder's planes and buffers and the canvas it draws on.</summary>
    private const long RunBytes = 32L * 1024 * 1024;
    /// <summary>The music: its mixed samples and the file.</summary>
    private const long MusicBytes = (long)((Seconds + 4) * Synth.Rate * 9);

    /// <summary>
    /// The canvas draws into the bitmap's pixels and the encoder reads them, so the three belong
    /// together and share one frame size.
    /// </summary>
    private sealed class Kit : IDisposable
    {
        public readonly SKBitmap Bitmap = new(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        public readonly SKCanvas Canvas;
        public readonly VideoEncoder Encoder = new(Width, Height, Quality);

        /// <summary>
        /// Field initializers run before the constructor body, so the bitmap exists by now.
        /// </summary>
        public Kit() => Canvas = new SKCanvas(Bitmap);

        public void Dispose()
        {
            // The canvas goes first because it points into the bitmap's memory.
            Canvas.Dispose();
            Bitmap.Dispose();
        }
    }

    // ---------- frames ----------

    private static void DrawFrame(SKCanvas c, SKImage[] stills, SKTypeface face, double t)
    {
        // The canvas still holds the previous frame, perhaps from another run. The black also
        // shows through while the first shot fades in and the last fades out.
        c.Clear(SKColors.Black);
        foreach (Shot shot in Shots)
        {
            // The end is exclusive. At 7.6 seconds two shots pass: the first at full strength,
            // then the second over it at half. Keeping the lower one opaque stops the crossfade
            // from dipping towards black.
            if (t < shot.Start || t >= shot.End) continue;
            // Each shot fades in over the one before it; the first rises from black and the last sinks into it.
            float alpha = (float)Math.Clamp((t - shot.Start) / Fade, 0, 1);
            // Records compare by value, but the start times differ, so this matches the last shot
            // alone. It sinks over the final 2.5 seconds, from 69.5 on, and the factor is 0.5 at
            // 70.75.
            if (shot == Shots[^1]) alpha *= (float)Math.Clamp((shot.End - t) / 2.5, 0, 1);
            DrawShot(c, stills, face, shot, t, Smooth(alpha));
        }
    }

    /// <summary>
    /// Draws in layers: the still, then rain, then cards. The alpha given here scales them
    /// together, so a shot fades as a whole.
    /// </summary>
    private static void DrawShot(SKCanvas c, SKImage[] stills, SKTypeface face, Shot shot, double t, float alpha)
    {
        // Measured over the shot's whole life, including the overlap with the next one, so the
        // camera is still moving while it is being covered. The shot must have a length above
        // zero.
        float p = Smooth((float)((t - shot.Start) / (shot.End - shot.Start)));
        float zoom = Lerp(shot.From.zoom, shot.To.zoom, p);
        float cx = Lerp(shot.From.x, shot.To.x, p) * StillW, cy = Lerp(shot.From.y, shot.To.y, p) * StillH;
        // The still covers the frame at zoom 1; the centre is kept where the still can still cover it.
        float scale = zoom * Math.Max(Width / (float)StillW, Height / (float)StillH);
        // Half the frame, measured in still pixels. The first shot starts at zoom 1.05, a scale of
        // 0.84, so halfH is about 428.6; its wanted centre of 0.45 * 900 = 405 is moved to 428.6
        // to keep the top edge out of view.
        float halfW = Width / 2f / scale, halfH = Height / 2f / scale;
        // Zoom must not go below 1: the lower bound would then exceed the upper one and Math.Clamp
        // would throw. At exactly 1 both bounds meet and the picture stays centred whatever x and
        // y ask for.
        cx = Math.Clamp(cx, halfW, StillW - halfW);
        cy = Math.Clamp(cy, halfH, StillH - halfH);
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) };
        c.Save();
        // Read from the bottom up: the chosen centre moves to the origin, is scaled there, and
        // then goes to the middle of the frame.
        c.Translate(Width / 2f, Height / 2f);
        c.Scale(scale);
        c.Translate(-cx, -cy);
        c.DrawImage(stills[shot.Still], 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        c.Restore();
        // Drawn after Restore, so the streaks are in frame pixels and do not zoom with the still.
        // In a crossfade both shots use the same clock, so their shared drops fall in the same
        // places.
        if (shot.Rain > 0) Rain(c, t, shot.Rain * alpha);
        if (shot.Card != null)
        {
            float local = (float)(t - shot.Start);
            // The card waits 0.8 seconds, takes 1.2 to appear, and is gone 0.6 before the shot
            // ends. For the first shot that means full strength from 2.0 to 6.4 seconds and
            // nothing from 7.6.
            float a = Math.Clamp((local - 0.8f) / 1.2f, 0, 1) * Math.Clamp((float)(shot.End - t - 0.6) / 1.2f, 0, 1) * alpha;
            // A second line of text is what makes a card a title: larger, bold, set higher and
            // underlined. Without one it is a plain caption in mid-frame.
            bool title = shot.Sub != null;
            Card(c, face, shot.Card, title ? 76 : 40, Height * (title ? 0.46f : 0.5f), Smooth(a), title);
            // The second line trails the first: it stays hidden until a is about 0.29, stands at
            // 0.3 before smoothing when a is 0.5, and reaches 1 together with it.
            if (shot.Sub != null) Card(c, face, shot.Sub, 30, Height * 0.58f, Smooth(Math.Clamp(a * 1.4f - 0.4f, 0, 1)), false);
        }
    }

    /// <summary>
    /// Here y is roughly the middle of the letters, not the baseline, which is set 0.36 of the size
    /// lower. Alpha must lie in 0 to 1, as it is scaled to a byte.
    /// </summary>
    private static void Card(SKCanvas c, SKTypeface face, string text, float size, float y, float alpha, bool title)
    {
        if (alpha <= 0) return;
        using var font = new SKFont(face, size);
        if (title) font.Embolden = true;
        float w = font.MeasureText(text);
        // A blurred dark copy goes under the text so that the pale letters stay readable on the
        // bright stills.
        using var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, (byte)(alpha * 150)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) };
        c.DrawText(text, (Width - w) / 2, y + size * 0.36f, font, glow);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(250, 246, 236, (byte)(alpha * 255)) };
        c.DrawText(text, (Width - w) / 2, y + size * 0.36f, font, ink);
        if (title)
        {
            using var line = new SKPaint { IsAntialias = true, StrokeWidth = 2, Color = new SKColor(255, 214, 150, (byte)(alpha * 200)) };
            c.DrawLine(Width / 2f - w * 0.35f, y + size * 0.62f, Width / 2f + w * 0.35f, y + size * 0.62f, line);
        }
    }

    /// <summary>Streaks that fall on their own clock, the same wherever a frame is drawn from.</summary>
    private static void Rain(SKCanvas c, double t, float amount)
    {
        // Without this, the minimum of 8 drops below would still be drawn for a shot that has
        // almost faded out.
        if (amount <= 0.01f) return;
        using var p = new SKPaint { IsAntialias = true, StrokeWidth = 1.6f, Color = new SKColor(205, 222, 255, (byte)(55 * amount)) };
        // The amount sets both number and opacity: 1 gives 88 drops, and 0.12 gives 17 much
        // fainter ones.
        int drops = (int)(80 * amount) + 8;
        for (int i = 0; i < drops; i++)
        {
            // Everything about a drop comes from its index, so it keeps its column, speed and
            // length from frame to frame with no stored state.
            uint h = Hash((uint)i * 2654435761u);
            float x0 = h % 1400, speed = 900 + (Hash(h) % 500), len = 26 + Hash(h ^ 0x9e37u) % 30;
            // Wraps over 840 pixels, from -60 to 780. A streak is at most 55 long, so the jump
            // from bottom to top happens outside the frame.
            float y = (float)((h / 7 % 1000 + t * speed) % (Height + 120)) - 60;
            // Drifts left at 0.18 of the falling speed. C# remainders keep the sign, hence the
            // added 1400: a start of 100 and a drift of 300 give -200, then 1200, and 1140 after
            // the shift.
            float x = (x0 - (float)(t * speed * 0.18) % 1400 + 1400) % 1400 - 60;
            // The slant uses the same 0.18 as the drift, so a streak lies along its own path.
            c.DrawLine(x, y, x - len * 0.18f, y + len, p);
        }
    }

    /// <summary>
    /// Scrambles the bits so that neighbouring inputs give unrelated drops. Overflow in the
    /// multiplications wraps, and 0 stays 0.
    /// </summary>
    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352d;
        x ^= x >> 15;
        x *= 0x846ca68b;
        x ^= x >> 16;
        return x;
    }

    private static float Lerp(float a, float b, float p) => a + (b - a) * p;

    /// <summary>
    /// Eases in and out: 0, 0.5 and 1 stay put, while 0.25 becomes about 0.16. It does not clamp,
    /// so callers pass values from 0 to 1.
    /// </summary>
    private static float Smooth(float p) => p * p * (3 - 2 * p);

    // ---------- stills ----------

    private static SKImage[] PaintStills()
    {
        // Must cover the highest Still in Shots, which is 6; the last two shots share that
        // picture.
        var stills = new SKImage[7];
        // The stills are separate pieces of work. Each has its own random generator seeded from
        // its index, so the result does not depend on which is painted first.
        Work.ForEach(Enumerable.Range(0, stills.Length).ToArray(), _ => (long)StillW * StillH * 8, _ => 1, i =>
        {
            using var bmp = new SKBitmap(new SKImageInfo(StillW, StillH, SKColorType.Rgba8888, SKAlphaType.Premul));
            // The canvas is closed before the image is made from the bitmap.
            using (var c = new SKCanvas(bmp)) PaintStill(c, i, new Random(7100 + i));
            stills[i] = SKImage.FromBitmap(bmp);
        });
        return stills;
    }

    /// <summary>
    /// Paints from back to front, so the order of calls decides what covers what. The helpers draw
    /// from one rng in turn: adding or moving a random call changes everything random after it in
    /// that still.
    /// </summary>
    private static void PaintStill(SKCanvas c, int i, Random rng)
    {
        const int w = StillW, h = StillH;
        switch (i)
        {
            case 0: // storm over the city
                Sky(c, [new SKColor(18, 22, 40), new SKColor(40, 46, 72), new SKColor(70, 66, 88)]);
                Clouds(c, rng, new SKColor(90, 96, 120, 90), 14, 0.1f, 0.6f);
                Skyline(c, rng, h, new SKColor(14, 16, 28), 0.55f, 0.15f);
                break;
            case 1: // rain city at dusk
                Sky(c, [new SKColor(34, 36, 70), new SKColor(110, 70, 110), new SKColor(236, 140, 96)]);
                Glow(c, w * 0.62f, h * 0.62f, 420, new SKColor(255, 170, 110, 110));
                Clouds(c, rng, new SKColor(70, 60, 96, 110), 10, 0.05f, 0.45f);
                Skyline(c, rng, h * 0.98f, new SKColor(40, 34, 62), 0.45f, 0.2f);
                Skyline(c, rng, h, new SKColor(18, 16, 32), 0.7f, 0.32f);
                Street(c, h * 0.9f, new SKColor(22, 20, 36));
                break;
            case 2: // the one under the umbrella
                Sky(c, [new SKColor(26, 28, 54), new SKColor(70, 52, 86), new SKColor(150, 96, 96)]);
                Skyline(c, rng, h * 0.8f, new SKColor(36, 30, 56), 0.5f, 0.2f);
                Street(c, h * 0.8f, new SKColor(24, 22, 38));
                Lamp(c, w * 0.66f, h * 0.8f);
                Figure(c, w * 0.52f, h * 0.86f, 1.25f, umbrellaUp: true, new SKColor(230, 90, 90));
                Puddles(c, rng, h * 0.8f);
                break;
            case 3: // dark window, rain on the glass
                // No random shapes here: the shot adds the falling rain and the caption over this
                // backdrop.
                Sky(c, [new SKColor(12, 14, 26), new SKColor(24, 28, 46), new SKColor(30, 30, 50)]);
                Glow(c, w * 0.5f, h * 0.5f, 600, new SKColor(90, 110, 160, 50));
                break;
            case 4: // a crack of gold in the clouds (tall: the shot pans up from the street)
                Sky(c, [new SKColor(60, 70, 110), new SKColor(150, 140, 150), new SKColor(120, 100, 120)]);
                Glow(c, w * 0.52f, h * 0.2f, 380, new SKColor(255, 220, 140, 170));
                Clouds(c, rng, new SKColor(110, 110, 140, 120), 12, 0.0f, 0.5f);
                Skyline(c, rng, h, new SKColor(34, 32, 54), 0.45f, 0.25f);
                Figure(c, w * 0.5f, h * 0.98f, 0.9f, umbrellaUp: true, new SKColor(230, 90, 90), lookUp: true);
                break;
            case 5: // the clouds part
                Sky(c, [new SKColor(110, 160, 220), new SKColor(190, 210, 230), new SKColor(250, 220, 170)]);
                Glow(c, w * 0.5f, h * 0.22f, 520, new SKColor(255, 240, 190, 200));
                Beams(c, w * 0.5f, h * 0.15f);
                Clouds(c, rng, new SKColor(255, 255, 255, 110), 9, 0.3f, 0.6f);
                Skyline(c, rng, h, new SKColor(70, 80, 110), 0.4f, 0.2f);
                break;
            // Takes index 6, and would also take any higher index if the array grew without a new
            // case.
            default: // destiny day: a clear sky, a rainbow, the umbrella lowered
                Sky(c, [new SKColor(70, 140, 230), new SKColor(150, 200, 245), new SKColor(240, 236, 210)]);
                Rainbow(c, w * 0.5f, h * 0.95f, h * 0.75f);
                Clouds(c, rng, new SKColor(255, 255, 255, 150), 6, 0.05f, 0.35f);
                Skyline(c, rng, h * 0.94f, new SKColor(110, 130, 170), 0.4f, 0.15f);
                Street(c, h * 0.9f, new SKColor(90, 100, 130));
                Figure(c, w * 0.45f, h * 0.94f, 0.95f, umbrellaUp: false, new SKColor(230, 90, 90));
                break;
        }
    }

    /// <summary>
    /// Fills the whole still with opaque colours spaced evenly from top to bottom, so it has to
    /// come first. Dithering softens the banding of slow gradients.
    /// </summary>
    private static void Sky(SKCanvas c, SKColor[] colors)
    {
        using var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, StillH), colors, SKShaderTileMode.Clamp), IsDither = true };
        c.DrawRect(0, 0, StillW, StillH, p);
    }

    /// <summary>
    /// Fades to the same colour at zero alpha exactly at the radius, so the circle shows no edge.
    /// </summary>
    private static void Glow(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var p = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [col, col.WithAlpha(0)], SKShaderTileMode.Clamp), IsDither = true };
        c.DrawCircle(x, y, r, p);
    }

    /// <summary>
    /// Top and bottom are shares of the still's height between which the cloud centres fall.
    /// </summary>
    private static void Clouds(SKCanvas c, Random rng, SKColor col, int n, float top, float bottom)
    {
        using var p = new SKPaint { Color = col, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 36) };
        for (int i = 0; i < n; i++)
        {
            float x = (float)rng.NextDouble() * StillW, y = StillH * (top + (bottom - top) * (float)rng.NextDouble());
            float rw = 160 + (float)rng.NextDouble() * 260, rh = 40 + (float)rng.NextDouble() * 60;
            // Four overlapping ovals from -0.6 to 0.6 of rw, with the odd ones raised; where the
            // translucent shapes overlap, the cloud looks denser.
            for (int k = 0; k < 4; k++) c.DrawOval(x + k * rw * 0.4f - rw * 0.6f, y - k % 2 * rh * 0.4f, rw * 0.6f, rh, p);
        }
    }

    /// <summary>
    /// Tallest is the random part of a building's height as a share of the still, and lit is the
    /// chance that a window is lit.
    /// </summary>
    private static void Skyline(SKCanvas c, Random rng, float ground, SKColor body, float tallest, float lit)
    {
        using var b = new SKPaint { Color = body, IsAntialias = true };
        using var win = new SKPaint { Color = new SKColor(255, 214, 140, 190) };
        float x = -20;
        while (x < StillW)
        {
            // With tallest at 0.55, heights run from 108 to just under 603 pixels. The width is at
            // least 70, so the loop moves on and ends.
            float bw = 70 + (float)rng.NextDouble() * 130, bh = StillH * (0.12f + tallest * (float)rng.NextDouble());
            // Leaves a gap of 8 to the next building and reaches 10 below the ground line.
            c.DrawRect(x, ground - bh, bw - 8, bh + 10, b);
            if (rng.NextDouble() < 0.3) c.DrawRect(x + bw * 0.4f, ground - bh - 30, 4, 30, b); // antenna
            // The grid keeps windows inside the walls and off the ground. Each position takes one
            // random number whether lit or not.
            for (float wy = ground - bh + 18; wy < ground - 16; wy += 30)
                for (float wx = x + 10; wx < x + bw - 22; wx += 20)
                    if (rng.NextDouble() < lit) c.DrawRect(wx, wy, 9, 13, win);
            x += bw;
        }
    }

    /// <summary>
    /// Covers everything from y down, including the feet of buildings drawn earlier, so it goes
    /// after the skyline and before whatever stands on the street.
    /// </summary>
    private static void Street(SKCanvas c, float y, SKColor col)
    {
        using var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, StillH), [col, col.WithAlpha(255)], SKShaderTileMode.Clamp) };
        c.DrawRect(0, y, StillW, StillH - y, p);
        using var shine = new SKPaint { Color = new SKColor(255, 200, 140, 26), IsAntialias = true };
        // Twelve faint reflections, 140 apart, cycling through rows 14, 32 and 50 below the
        // street's edge.
        for (int i = 0; i < 12; i++) c.DrawRect(i * 140 + 20, y + 14 + i % 3 * 18, 60, 3, shine);
    }

    private static void Lamp(SKCanvas c, float x, float ground)
    {
        using var pole = new SKPaint { Color = new SKColor(16, 14, 26), IsAntialias = true };
        c.DrawRect(x - 5, ground - 420, 10, 420, pole);
        c.DrawRect(x - 40, ground - 425, 50, 8, pole);
        // Two glows on one centre: a wide halo, then a small bright core for the bulb at the end
        // of the arm.
        Glow(c, x - 36, ground - 405, 260, new SKColor(255, 210, 140, 120));
        Glow(c, x - 36, ground - 405, 40, new SKColor(255, 240, 200, 255));
        // The light's cone on the wet street.
        Glow(c, x - 60, ground + 40, 220, new SKColor(255, 200, 130, 60));
    }

    /// <summary>
    /// The upper bounds of Next are exclusive, so the puddles centre 30 to 149 pixels below the
    /// street's edge.
    /// </summary>
    private static void Puddles(SKCanvas c, Random rng, float ground)
    {
        using var p = new SKPaint { Color = new SKColor(255, 200, 150, 40), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
        for (int i = 0; i < 9; i++)
            c.DrawOval(rng.Next(100, StillW - 100), ground + rng.Next(30, 150), rng.Next(40, 110), rng.Next(4, 10), p);
    }

    /// <summary>
    /// Drawn around a local origin at the middle of the coat's hem, with negative y upwards. The
    /// legs reach 48 below it, so the feet stand at y + 48 * s: 774 + 60 = 834 under the lamp.
    /// </summary>
    private static void Figure(SKCanvas c, float x, float y, float s, bool umbrellaUp, SKColor canopyColor, bool lookUp = false)
    {
        var ink = new SKColor(12, 12, 22);
        using var p = new SKPaint { IsAntialias = true, Color = ink };
        c.Save();
        c.Translate(x, y);
        c.Scale(s);
        using (var coat = new SKPath())
        {
            coat.MoveTo(-30, -150);
            coat.CubicTo(-40, -90, -46, -40, -42, 0);
            coat.LineTo(42, 0);
            coat.CubicTo(46, -40, 40, -90, 30, -150);
            coat.Close();
            c.DrawPath(coat, p);
        }
        c.DrawRect(-20, -4, 12, 52, p);
        c.DrawRect(8, -4, 12, 52, p);
        // Looking up moves the head 4 units sideways and 4 higher.
        c.DrawCircle(lookUp ? 4 : 0, lookUp ? -182 : -178, 25, p);
        // Scarf: the one warm colour on the figure.
        using (var scarf = new SKPaint { IsAntialias = true, Color = new SKColor(240, 190, 90) })
            c.DrawRoundRect(-26, -160, 52, 12, 6, 6, scarf);
        using var handle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = ink };
        using var canopy = new SKPaint { IsAntialias = true, Color = canopyColor };
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(255, 255, 255, 110) };
        if (umbrellaUp)
        {
            c.DrawLine(22, -120, 34, -300, handle);
            using var arc = new SKPath();
            // The upper half of an oval; Close adds the straight lower edge.
            arc.AddArc(new SKRect(-110, -380, 170, -230), 180, 180);
            arc.Close();
            c.Save();
            // Turns about the top of the handle, so the tilted canopy stays attached to it.
            c.RotateDegrees(8, 34, -300);
            c.DrawPath(arc, canopy);
            c.DrawPath(arc, rim);
            c.Restore();
        }
        else
        {
            // Closed, hanging from the hand, pointing at the ground.
            c.DrawLine(36, -100, 62, 40, handle);
            using var folded = new SKPath();
            folded.MoveTo(40, -70);
            folded.LineTo(58, -70);
            folded.LineTo(64, 30);
            folded.Close();
            c.DrawPath(folded, canopy);
        }
        c.Restore();
    }

    private static void Beams(SKCanvas c, float x, float y)
    {
        for (int i = 0; i < 7; i++)
        {
            // Seven beams from -0.9 to 0.9 radians, where 0 points straight down. At 1400 long,
            // even the outermost run past the bottom of the still.
            float a = -0.9f + i * 0.3f;
            using var path = new SKPath();
            path.MoveTo(x, y);
            path.LineTo(x + MathF.Sin(a - 0.06f) * 1400, y + MathF.Cos(a - 0.06f) * 1400);
            path.LineTo(x + MathF.Sin(a + 0.06f) * 1400, y + MathF.Cos(a + 0.06f) * 1400);
            path.Close();
            using var p = new SKPaint { IsAntialias = true, Color = new SKColor(255, 246, 210, 34), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) };
            c.DrawPath(path, p);
        }
    }

    private static void Rainbow(SKCanvas c, float x, float y, float r)
    {
        SKColor[] bands = [new(255, 90, 90), new(255, 160, 80), new(255, 230, 100), new(120, 220, 120), new(100, 170, 255), new(150, 110, 230)];
        for (int i = 0; i < bands.Length; i++)
        {
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, Color = bands[i].WithAlpha(70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
            // Bands step inwards by 15 but are 16 wide, so they overlap slightly and leave no
            // gaps.
            float rr = r - i * 15;
            // From 190 through 350 degrees: an upper arc that stops 10 degrees short of the
            // horizontal on both sides.
            c.DrawArc(new SKRect(x - rr, y - rr, x + rr, y + rr), 190, 160, false, p);
        }
    }

    // ---------- music ----------

    /// <summary>Slow rain at first, a lone piano, then the whole band as the sky clears; cut to the picture's length.</summary>
    private static (float[] Left, float[] Right, int Samples) Music()
    {
        // The sections add up to 24 bars; at 80 beats a minute and four beats to a bar that is 72
        // seconds, matching the picture. Nothing ties the two together, so a change to Bpm, Bars
        // or shot times shifts the music against the scenes.
        var score = new Score
        {
            Bpm = 80,
            Key = "E",
            Scale = "major",
            Seed = 7208,
            Progression = ["vi", "IV", "I", "V"],
            LeadDensity = 0.4,
            Sound = new Sound { Lead = "bell", Bass = "sub", Brightness = 0.4, Reverb = 0.6, Rain = 0.45, Duck = 0.15 },
            Sections =
            [
                new Section { Name = "rain", Bars = 3, Chords = "pad", Energy = 0.4 },
                new Section { Name = "city", Bars = 6, Chords = "piano", Bass = "root", Lead = "A", Energy = 0.55 },
                new Section { Name = "window", Bars = 2, Chords = "pad", Energy = 0.4 },
                new Section { Name = "look up", Bars = 4, Drums = "half", Bass = "pulse", Chords = "piano", Lead = "B", Energy = 0.65, Fill = true },
                new Section { Name = "clear", Bars = 7, Drums = "pop", Bass = "octave", Chords = "arp", Lead = "C", Energy = 0.9, Progression = ["I", "V", "vi", "IV"] },
                new Section { Name = "day", Bars = 2, Chords = "pad", Energy = 0.5, Progression = ["I"] },
            ],
        };
        (float[] l, float[] r) = Synth.Render(Composer.Compose(score));
        int n = (int)(Seconds * Synth.Rate);
        // A render that is too short is padded with silence, since Resize fills with zeros. The
        // test on the left channel stands for both.
        if (l.Length < n)
        {
            Array.Resize(ref l, n);
            Array.Resize(ref r, n);
        }
        // Faded in place; the song's tail past the picture's end is left out of the file.
        int fadeFrom = n - 3 * Synth.Rate;
        for (int i = 0; i < n; i++)
        {
            // Full level until 3 seconds before the end, then a straight fall: half level with 1.5
            // seconds left.
            float g = i < fadeFrom ? 1f : (n - i) / (float)(n - fadeFrom);
            // Rises from silence over the first 0.8 seconds, which avoids a click at the start.
            g *= Math.Min(1f, i / (0.8f * Synth.Rate));
            l[i] *= g;
            r[i] *= g;
        }
        // The count goes along because the arrays may hold more than n samples, and those past n
        // have not been faded.
        return (l, r, n);
    }
}
