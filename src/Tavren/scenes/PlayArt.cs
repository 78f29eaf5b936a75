using System.Numerics;
using Tavren.Chart;
using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Scenes;

/// <summary>
/// The pictures of a play, drawn in code into one atlas so notes and effects batch together: the line and its
/// glow, taps, drags, hold heads, bodies and their held overlay (each plain, chord-highlighted, always-perfect
/// and both), and the rings, flashes and dots of the hit effects. The colour themes' note pictures of the
/// built content join the same atlas; where the content has none, the pictures drawn here stand in.
/// </summary>
/// <remarks>
/// Note pictures are in their line's local frame: x runs along the flow (the thin side of a note), y along
/// the line (its wide side). 32 pixels make one local unit; a line is drawn at a third of world size, so a
/// note pixel is about a screen pixel at 1080 lines.
/// </remarks>
internal sealed class PlayArt
{
    public const float NotePixelsPerUnit = 32f;
    public const float EffectPixelsPerUnit = 128f;

    /// <summary>Thickness along the flow of taps and hold heads, in local units.</summary>
    public const float NoteThickness = 20f / NotePixelsPerUnit;

    private const int Margin = 6;

    private static PlayArt? current;
    private static IGraphicsDevice? currentDevice;

    // Colours of the note kinds and of the highlights.
    private static readonly Vector4 TapColor = Rgb(0x3ECBFF);
    private static readonly Vector4 DragColor = Rgb(0xFFD447);
    private static readonly Vector4 HoldColor = Rgb(0x49A6FF);
    private static readonly Vector4 ChordColor = Rgb(0xFFE27A);
    private static readonly Vector4 PerfectColor = Rgb(0xFF9AE0);

    public Sprite Line = null!, LineBody = null!;
    public Sprite[] Tap = null!, Drag = null!, HoldHead = null!, HoldBody = null!;
    public Sprite HoldActive = null!;
    public Sprite Ring = null!, Flash = null!, Dot = null!;

    /// <summary>The note pictures of each colour theme, indexed by theme.</summary>
    public ThemeNotes[] Themes = null!;

    /// <summary>
    /// The notes of one colour theme: taps, drags and hold heads in their four variants (plain, chord,
    /// always-perfect, always-perfect chord), hold bodies and the held overlay. The hold's four bodies share one
    /// picture but are separate sprites, so a body still tells which head variant goes with it.
    /// </summary>
    public sealed class ThemeNotes
    {
        public Sprite[] Tap = null!, Drag = null!, HoldHead = null!, HoldBody = null!;
        public Sprite HoldActive = null!;
    }

    /// <summary>The art of the running graphics device, drawn on first use.</summary>
    public static PlayArt Current
    {
        get
        {
            IGraphicsDevice device = Graphics.Device;
            if (current == null || !ReferenceEquals(device, currentDevice) || current.Dot.Texture.IsDisposed)
            {
                current = Build();
                currentDevice = device;
            }
            return current;
        }
    }

    private static PlayArt Build()
    {
        var packer = new Packer();
        var art = new PlayArt();
        int line = packer.Add(LinePixels(12, 256, core: 1.6f, glow: 4f, peak: 1f));
        int body = packer.Add(LinePixels(40, 256, core: 0f, glow: 12f, peak: 0.22f));
        int[] tap = Variants(packer, 20, 176, TapColor);
        int[] drag = Variants(packer, 14, 160, DragColor);
        int[] head = Variants(packer, 20, 176, HoldColor);
        int[] holdBody = new int[4];
        for (int v = 0; v < 4; v++) holdBody[v] = packer.Add(HoldBodyPixels(32, 150, HoldColor, RailOf(v), 0.38f));
        int active = packer.Add(HoldBodyPixels(32, 150, Rgb(0xBFE6FF), Rgb(0xFFFFFF), 0.75f));
        int ring = packer.Add(RingPixels(128));
        int flash = packer.Add(FlashPixels(128));
        int dot = packer.Add(DotPixels(32));
        var themed = new ThemeIds[ThemeCount];
        var contentPictures = new ContentPictures(packer);
        for (int t = 0; t < ThemeCount; t++) themed[t] = contentPictures.Theme(((Theme)t).ToString());
        contentPictures.ReportMissing();
        Texture2D atlas = packer.Build("play-atlas");

        var centre = new Vector2(0.5f, 0.5f);
        art.Line = packer.Sprite(atlas, line, centre, NotePixelsPerUnit, "line");
        art.LineBody = packer.Sprite(atlas, body, centre, NotePixelsPerUnit, "line-body");
        art.Tap = Sprites(packer, atlas, tap, centre, "tap");
        art.Drag = Sprites(packer, atlas, drag, centre, "drag");
        art.HoldHead = Sprites(packer, atlas, head, centre, "hold-head");
        art.HoldBody = Sprites(packer, atlas, holdBody, new Vector2(0f, 0.5f), "hold-body");
        art.HoldActive = packer.Sprite(atlas, active, new Vector2(0f, 0.5f), NotePixelsPerUnit, "hold-active");
        art.Ring = packer.Sprite(atlas, ring, centre, EffectPixelsPerUnit, "ring");
        art.Flash = packer.Sprite(atlas, flash, centre, EffectPixelsPerUnit, "flash");
        art.Dot = packer.Sprite(atlas, dot, centre, EffectPixelsPerUnit, "dot");
        art.Themes = new ThemeNotes[ThemeCount];
        for (int t = 0; t < ThemeCount; t++) art.Themes[t] = ThemeSprites(packer, atlas, art, themed[t], ((Theme)t).ToString());
        return art;
    }

    // ---- theme notes, from the built content ----------------------------------------------------------

    /// <summary>Content note pictures are 40 pixels to a local unit: a note is one unit thick, pictures included.</summary>
    public const float ContentPixelsPerUnit = 40f;

    private const int ThemeCount = 5;

    private static readonly string[] VariantNames = ["", "Double", "AP", "DoubleAP"];

    /// <summary>Atlas entries of one theme's pictures; −1 where the content has none and our own picture stands in.</summary>
    private sealed class ThemeIds
    {
        public readonly int[] Tap = new int[4], Drag = new int[4], HoldHead = new int[4];
        public int HoldBody, HoldActive;
    }

    private static ThemeNotes ThemeSprites(Packer packer, Texture2D atlas, PlayArt art, ThemeIds ids, string theme)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var foot = new Vector2(0f, 0.5f);
        var notes = new ThemeNotes
        {
            Tap = new Sprite[4],
            Drag = new Sprite[4],
            HoldHead = new Sprite[4],
            HoldBody = new Sprite[4],
        };
        for (int v = 0; v < 4; v++)
        {
            notes.Tap[v] = ids.Tap[v] >= 0 ? packer.Sprite(atlas, ids.Tap[v], centre, ContentPixelsPerUnit, theme + "/Tap" + VariantNames[v]) : art.Tap[v];
            notes.Drag[v] = ids.Drag[v] >= 0 ? packer.Sprite(atlas, ids.Drag[v], centre, ContentPixelsPerUnit, theme + "/Drag" + VariantNames[v]) : art.Drag[v];
            notes.HoldHead[v] = ids.HoldHead[v] >= 0 ? packer.Sprite(atlas, ids.HoldHead[v], centre, ContentPixelsPerUnit, theme + "/Hold" + VariantNames[v]) : art.HoldHead[v];
            notes.HoldBody[v] = ids.HoldBody >= 0 ? packer.Sprite(atlas, ids.HoldBody, foot, ContentPixelsPerUnit, theme + "/HoldBody" + VariantNames[v]) : art.HoldBody[v];
        }
        notes.HoldActive = ids.HoldActive >= 0 ? packer.Sprite(atlas, ids.HoldActive, foot, ContentPixelsPerUnit, theme + "/HoldHeld") : art.HoldActive;
        return notes;
    }

    /// <summary>
    /// Reads the theme note pictures the content builder draws ("Notes/{theme}/{Tap,Drag,Hold}{variant}",
    /// "HoldBody", "HoldHeld") into the atlas, turned into the line's frame: the content draws a note lying
    /// along the picture's width, our notes lie along the picture's height. Pictures the themes share (the
    /// drags and hold heads are the same in every theme) take one place in the atlas.
    /// </summary>
    private sealed class ContentPictures(Packer packer)
    {
        private readonly List<(Picture picture, int id)> added = new();
        private int missing;

        public ThemeIds Theme(string theme)
        {
            var ids = new ThemeIds();
            for (int v = 0; v < 4; v++)
            {
                ids.Tap[v] = Note(theme, "Tap" + VariantNames[v]);
                ids.Drag[v] = Note(theme, "Drag" + VariantNames[v]);
                ids.HoldHead[v] = Note(theme, "Hold" + VariantNames[v]);
            }
            ids.HoldBody = Body(theme, "HoldBody");
            ids.HoldActive = Body(theme, "HoldHeld");
            return ids;
        }

        public void ReportMissing()
        {
            if (missing > 0) Log.Warning(missing + " theme note pictures not found under " + System.IO.Path.Combine(Resources.Root, "Notes") + "; the play's own pictures stand in");
        }

        private int Note(string theme, string name)
        {
            if (Read(theme, name) is not var (w, h, rgba)) return -1;
            // A quarter turn: the picture's width runs along the line (our y, rows from the top), its top
            // faces away from the line (our +x).
            var pic = new Picture(h, w);
            for (int py = 0; py < w; py++)
            {
                for (int px = 0; px < h; px++) pic.Pixels[py * h + px] = Pixel(rgba, (h - 1 - px) * w + py);
            }
            return Add(pic);
        }

        /// <summary>
        /// A hold body is the same all along the flow; across, the content's narrow strip is widened to the
        /// note's length, so the body is one unit along the flow (the hold stretches it) and a note wide.
        /// </summary>
        private int Body(string theme, string name)
        {
            if (Read(theme, name) is not var (w, h, rgba)) return -1;
            int along = (int)ContentPixelsPerUnit, across = 240;
            var pic = new Picture(along, across);
            int row = h / 2 * w;
            for (int py = 0; py < across; py++)
            {
                float u = Math.Clamp((py + 0.5f) / across * w - 0.5f, 0f, w - 1f);
                int u0 = (int)u, u1 = Math.Min(u0 + 1, w - 1);
                Vector4 c = Vector4.Lerp(Pixel(rgba, row + u0), Pixel(rgba, row + u1), u - u0);
                for (int px = 0; px < along; px++) pic.Pixels[py * along + px] = c;
            }
            return Add(pic);
        }

        private int Add(Picture pic)
        {
            for (int i = 0; i < added.Count; i++)
            {
                Picture other = added[i].picture;
                if (other.Width == pic.Width && other.Height == pic.Height && other.Pixels.AsSpan().SequenceEqual(pic.Pixels)) return added[i].id;
            }
            int id = packer.Add(pic);
            added.Add((pic, id));
            return id;
        }

        private (int w, int h, byte[] rgba)? Read(string theme, string name)
        {
            string file = System.IO.Path.Combine(Resources.Root, "Notes", theme, name + ".png");
            if (!File.Exists(file))
            {
                missing++;
                return null;
            }
            try
            {
                return ImageDecoder.DecodeFile(file);
            }
            catch (InvalidDataException e)
            {
                Log.Warning("theme note picture " + file + " could not be read: " + e.Message);
                return null;
            }
        }

        private static Vector4 Pixel(byte[] rgba, int index)
        {
            int k = index * 4;
            return new Vector4(rgba[k], rgba[k + 1], rgba[k + 2], rgba[k + 3]) / 255f;
        }
    }

    // Variant order: plain, chord, always-perfect, always-perfect chord.
    private static Vector4 RailOf(int variant) => variant switch
    {
        1 => ChordColor,
        2 => PerfectColor,
        3 => Vector4.Lerp(ChordColor, PerfectColor, 0.5f),
        _ => Vector4.One,
    };

    private static int[] Variants(Packer packer, int thickness, int length, Vector4 fill)
    {
        var ids = new int[4];
        ids[0] = packer.Add(NotePixels(thickness, length, fill, Vector4.One, halo: null));
        ids[1] = packer.Add(NotePixels(thickness, length, fill, Vector4.One, halo: ChordColor));
        ids[2] = packer.Add(NotePixels(thickness, length, PerfectColor, Vector4.One, halo: null));
        ids[3] = packer.Add(NotePixels(thickness, length, PerfectColor, Vector4.One, halo: ChordColor));
        return ids;
    }

    private static Sprite[] Sprites(Packer packer, Texture2D atlas, int[] ids, Vector2 pivot, string name)
    {
        var sprites = new Sprite[ids.Length];
        for (int i = 0; i < ids.Length; i++) sprites[i] = packer.Sprite(atlas, ids[i], pivot, NotePixelsPerUnit, name + i);
        return sprites;
    }

    /// <summary>A picture being drawn: straight (not premultiplied) colour per pixel.</summary>
    private sealed class Picture
    {
        public readonly int Width, Height;
        public readonly Vector4[] Pixels;

        public Picture(int width, int height)
        {
            Width = width;
            Height = height;
            Pixels = new Vector4[width * height];
        }

        /// <summary>Paints <paramref name="color"/> over the pixel with coverage <paramref name="coverage"/>.</summary>
        public void Over(int x, int y, Vector4 color, float coverage)
        {
            float a = Math.Clamp(color.W * coverage, 0f, 1f);
            if (a <= 0f) return;
            ref Vector4 p = ref Pixels[y * Width + x];
            float outA = a + p.W * (1f - a);
            Vector3 rgb = (new Vector3(color.X, color.Y, color.Z) * a + new Vector3(p.X, p.Y, p.Z) * p.W * (1f - a)) / outA;
            p = new Vector4(rgb, outA);
        }
    }

    /// <summary>
    /// A note: a rounded bar filled with its colour (lighter along its middle), a white rim, a dark edge so
    /// it reads on a bright backdrop too, and for chords a coloured halo around it.
    /// </summary>
    private static Picture NotePixels(int thickness, int length, Vector4 fill, Vector4 rim, Vector4? halo)
    {
        var pic = new Picture(thickness + 2 * Margin, length + 2 * Margin);
        float hx = thickness / 2f, hy = length / 2f, radius = thickness / 2f - 1f;
        for (int py = 0; py < pic.Height; py++)
        {
            for (int px = 0; px < pic.Width; px++)
            {
                float u = px + 0.5f - pic.Width / 2f, v = py + 0.5f - pic.Height / 2f;
                float d = RoundedBox(u, v, hx, hy, radius);
                if (halo is { } h && d > -1f) pic.Over(px, py, h, 0.85f * MathF.Pow(Math.Clamp(1f - d / Margin, 0f, 1f), 1.6f));
                pic.Over(px, py, new Vector4(0.02f, 0.03f, 0.08f, 0.9f), Coverage(d));
                float across = 1f - MathF.Abs(u) / hx;
                Vector4 inside = Vector4.Lerp(fill, Vector4.One, 0.45f * MathF.Pow(Math.Clamp(across, 0f, 1f), 3f));
                inside.W = 1f;
                pic.Over(px, py, inside, Coverage(d + 1.5f));
                float rimBand = Coverage(d + 1.5f) - Coverage(d + 3.5f);
                pic.Over(px, py, rim, rimBand * 0.95f);
            }
        }
        return pic;
    }

    /// <summary>
    /// A hold's body, stretched along x: a translucent fill between two bright rails; it reads as a lane the
    /// finger stays in, under the head.
    /// </summary>
    private static Picture HoldBodyPixels(int along, int width, Vector4 fill, Vector4 rail, float fillAlpha)
    {
        var pic = new Picture(along, width + 2 * Margin);
        float hy = width / 2f;
        for (int py = 0; py < pic.Height; py++)
        {
            float v = MathF.Abs(py + 0.5f - pic.Height / 2f);
            float d = v - hy;
            for (int px = 0; px < pic.Width; px++)
            {
                Vector4 body = fill;
                body.W = fillAlpha * (0.75f + 0.25f * (1f - v / hy));
                pic.Over(px, py, body, Coverage(d + 3f));
                pic.Over(px, py, rail, Coverage(d) - Coverage(d + 3f));
                pic.Over(px, py, new Vector4(rail.X, rail.Y, rail.Z, 0.35f), MathF.Max(0f, 1f - MathF.Abs(d) / 5f));
            }
        }
        return pic;
    }

    /// <summary>A line: a bright core with a soft glow across it, fading out at both ends.</summary>
    private static Picture LinePixels(int across, int along, float core, float glow, float peak)
    {
        var pic = new Picture(across, along);
        for (int py = 0; py < along; py++)
        {
            float end = Math.Clamp(MathF.Min(py + 0.5f, along - py - 0.5f) / 24f, 0f, 1f);
            for (int px = 0; px < across; px++)
            {
                float u = MathF.Abs(px + 0.5f - across / 2f);
                float a = u <= core ? 1f : MathF.Exp(-MathF.Pow((u - core) / glow, 2f) * 2.2f);
                pic.Over(px, py, new Vector4(1f, 1f, 1f, peak * end), a);
            }
        }
        return pic;
    }

    private static Picture RingPixels(int size)
    {
        var pic = new Picture(size, size);
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = Radius(px, py, size);
                float band = 1f - MathF.Abs(r - 0.86f) / 0.1f;
                float inner = MathF.Max(0f, 1f - r / 0.86f) * 0.22f;
                pic.Over(px, py, Vector4.One, Math.Clamp(band, 0f, 1f) + inner * (r < 0.86f ? 1f : 0f));
            }
        }
        return pic;
    }

    /// <summary>A four-pointed star, brightest at its centre.</summary>
    private static Picture FlashPixels(int size)
    {
        var pic = new Picture(size, size);
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float u = MathF.Abs((px + 0.5f) / size * 2f - 1f), v = MathF.Abs((py + 0.5f) / size * 2f - 1f);
                float star = MathF.Max(0f, 1f - (MathF.Sqrt(u) + MathF.Sqrt(v)) / 1.05f);
                float glow = MathF.Max(0f, 1f - MathF.Sqrt(u * u + v * v) / 0.55f);
                pic.Over(px, py, Vector4.One, Math.Clamp(star * 3f + glow * glow * 0.8f, 0f, 1f));
            }
        }
        return pic;
    }

    private static Picture DotPixels(int size)
    {
        var pic = new Picture(size, size);
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = Radius(px, py, size);
                pic.Over(px, py, Vector4.One, Math.Clamp((1f - r) * 4f, 0f, 1f));
            }
        }
        return pic;
    }

    private static float Radius(int px, int py, int size)
    {
        float u = (px + 0.5f) / size * 2f - 1f, v = (py + 0.5f) / size * 2f - 1f;
        return MathF.Sqrt(u * u + v * v);
    }

    /// <summary>Signed distance to a rounded box of half extents (hx, hy); negative inside.</summary>
    private static float RoundedBox(float u, float v, float hx, float hy, float r)
    {
        float qx = MathF.Abs(u) - hx + r, qy = MathF.Abs(v) - hy + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>Anti-aliased coverage of a pixel at signed distance <paramref name="d"/>.</summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static Vector4 Rgb(int rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>Shelf packing of the pictures into one texture, with clear gaps so filtering never bleeds.</summary>
    private sealed class Packer
    {
        private const int AtlasWidth = 1024;
        private const int Gap = 2;
        private readonly List<Picture> pictures = new();
        private readonly List<(int x, int y)> places = new();
        private int cursorX = Gap, cursorY = Gap, shelf;

        public int Add(Picture pic)
        {
            if (cursorX + pic.Width + Gap > AtlasWidth)
            {
                cursorX = Gap;
                cursorY += shelf + Gap;
                shelf = 0;
            }
            places.Add((cursorX, cursorY));
            pictures.Add(pic);
            cursorX += pic.Width + Gap;
            shelf = Math.Max(shelf, pic.Height);
            return pictures.Count - 1;
        }

        public Texture2D Build(string name)
        {
            int height = 1;
            while (height < cursorY + shelf + Gap) height *= 2;
            var rgba = new byte[AtlasWidth * height * 4];
            for (int i = 0; i < pictures.Count; i++)
            {
                Picture pic = pictures[i];
                (int ox, int oy) = places[i];
                for (int y = 0; y < pic.Height; y++)
                {
                    for (int x = 0; x < pic.Width; x++)
                    {
                        Vector4 c = pic.Pixels[y * pic.Width + x];
                        int k = ((oy + y) * AtlasWidth + ox + x) * 4;
                        rgba[k] = ToByte(c.X);
                        rgba[k + 1] = ToByte(c.Y);
                        rgba[k + 2] = ToByte(c.Z);
                        rgba[k + 3] = ToByte(c.W);
                    }
                }
            }
            return Texture2D.FromPixels(name, AtlasWidth, height, rgba);
        }

        public Sprite Sprite(Texture2D atlas, int id, Vector2 pivot, float pixelsPerUnit, string name)
        {
            (int x, int y) = places[id];
            Picture pic = pictures[id];
            return new Sprite(atlas, new Rect(x, y, pic.Width, pic.Height), pivot, pixelsPerUnit, name);
        }

        private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
    }
}
