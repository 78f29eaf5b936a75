namespace Tavren.Runtime;

/// <summary>Where a glyph sits in the atlas and where it goes relative to the pen, in ems (multiply by the size).</summary>
internal readonly struct AtlasGlyph
{
    public readonly int Page; // -1: nothing to draw (a space)
    public readonly float U0, V0, U1, V1;
    public readonly float X, Y, Width, Height; // box from the pen on the baseline, y down

    public AtlasGlyph(int page, float u0, float v0, float u1, float v1, float x, float y, float width, float height)
    {
        Page = page;
        U0 = u0;
        V0 = v0;
        U1 = u1;
        V1 = v1;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public static readonly AtlasGlyph Empty = new(-1, 0, 0, 0, 0, 0, 0, 0, 0);
}

/// <summary>
/// The glyph pages of one font: 1024 × 1024 textures, white with the glyph's coverage as alpha, filled shelf by
/// shelf as glyphs are first drawn; each new glyph uploads only its own rectangle. Glyphs are rasterised at a
/// ladder of pixel sizes, so text that grows or shrinks reuses a handful of sizes instead of rasterising every
/// frame. Page 0 starts with a small white block used for solid shapes (strike lines, missing-glyph boxes).
/// </summary>
internal sealed class FontAtlas
{
    public const int PageSize = 1024;
    private const int MaxPages = 8;
    private const int Gap = 2; // empty texels between glyphs, so filtering never reads a neighbour

    private static readonly int[] Ladder =
    {
        8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 24, 26, 28, 30, 32, 34, 36, 38, 40, 44, 48, 52, 56, 60,
        64, 72, 80, 88, 96, 112, 128,
    };

    private readonly Font font;
    private readonly Dictionary<long, AtlasGlyph> glyphs = new();
    private readonly List<Page> pages = new();
    private readonly List<Texture2D> retired = new();
    private IGraphicsDevice? device;
    private int retiredFrame;
    private byte[] upload = new byte[64 * 64 * 4];

    public FontAtlas(Font font)
    {
        this.font = font;
    }

    /// <summary>Changes whenever glyphs already handed out became invalid (new device, or the pages were refilled).</summary>
    public int Version { get; private set; }

    public int PageCount => pages.Count;

    public Texture2D PageTexture(int page) => pages[page].Texture;

    /// <summary>The rasterising size for text shown at <paramref name="pixelsPerEm"/>: the next rung up, so glyphs shrink a little rather than blur up.</summary>
    public static int BucketFor(float pixelsPerEm)
    {
        float want = pixelsPerEm * 0.97f;
        for (int i = 0; i < Ladder.Length; i++) if (Ladder[i] >= want) return Ladder[i];
        return Ladder[^1];
    }

    /// <summary>False when no graphics device runs (nothing can be drawn then).</summary>
    public bool TryGet(int codepoint, int bucket, out AtlasGlyph glyph)
    {
        glyph = AtlasGlyph.Empty;
        if (!EnsureDevice()) return false;
        long key = ((long)bucket << 32) | (uint)codepoint;
        if (glyphs.TryGetValue(key, out glyph)) return true;
        RasterGlyph raster = font.Rasterize(codepoint, bucket);
        glyph = raster.Alpha == null ? AtlasGlyph.Empty : Place(raster);
        if (glyph.Page == -2)
        {
            // Every page is full: start over. Glyphs are rasterised again as texts ask for them.
            Reset(disposeNow: false);
            EnsureDevice();
            glyph = Place(raster);
            if (glyph.Page < 0) glyph = AtlasGlyph.Empty;
        }
        glyphs[key] = glyph;
        return true;
    }

    /// <summary>A texel-centred spot of solid white on page 0, for untextured quads drawn with the glyphs.</summary>
    public bool TryGetSolid(out AtlasGlyph solid)
    {
        solid = AtlasGlyph.Empty;
        if (!EnsureDevice()) return false;
        const float c = 2f / PageSize;
        solid = new AtlasGlyph(0, c, c, c, c, 0, 0, 0, 0);
        return true;
    }

    private bool EnsureDevice()
    {
        if (!Graphics.HasDevice) return false;
        IGraphicsDevice current = Graphics.Device;
        if (current != device)
        {
            // Textures of an earlier device died with it (a closed window): forget them, never free them there.
            pages.Clear();
            retired.Clear();
            glyphs.Clear();
            Version++;
            device = current;
        }
        if (retired.Count > 0 && Time.FrameCount != retiredFrame)
        {
            foreach (Texture2D t in retired) t.Dispose();
            retired.Clear();
        }
        if (pages.Count == 0) AddPage();
        return true;
    }

    private void Reset(bool disposeNow)
    {
        foreach (Page p in pages)
        {
            if (disposeNow) p.Texture.Dispose();
            else retired.Add(p.Texture); // may still be in this frame's draw list
        }
        retiredFrame = Time.FrameCount;
        pages.Clear();
        glyphs.Clear();
        Version++;
    }

    private AtlasGlyph Place(RasterGlyph r)
    {
        int w = r.Width + Gap, h = r.Height + Gap;
        if (w > PageSize || h > PageSize) return AtlasGlyph.Empty;
        for (int i = 0; i < pages.Count; i++)
        {
            if (pages[i].TryAllocate(w, h, out int x, out int y)) return Upload(i, x, y, r);
        }
        if (pages.Count >= MaxPages) return new AtlasGlyph(-2, 0, 0, 0, 0, 0, 0, 0, 0);
        Page page = AddPage();
        return page.TryAllocate(w, h, out int px, out int py) ? Upload(pages.Count - 1, px, py, r) : AtlasGlyph.Empty;
    }

    private AtlasGlyph Upload(int page, int x, int y, RasterGlyph r)
    {
        int n = r.Width * r.Height;
        if (upload.Length < n * 4) upload = new byte[Math.Max(n * 4, upload.Length * 2)];
        byte[] alpha = r.Alpha!;
        for (int i = 0; i < n; i++)
        {
            int o = i * 4;
            upload[o] = 255;
            upload[o + 1] = 255;
            upload[o + 2] = 255;
            upload[o + 3] = alpha[i];
        }
        pages[page].Texture.SetPixels(x, y, r.Width, r.Height, upload.AsSpan(0, n * 4));
        const float inv = 1f / PageSize;
        float em = 1f / r.PixelsPerEm;
        return new AtlasGlyph(page, x * inv, y * inv, (x + r.Width) * inv, (y + r.Height) * inv,
            r.OffsetX * em, r.OffsetY * em, r.Width * em, r.Height * em);
    }

    private Page AddPage()
    {
        var pixels = new byte[PageSize * PageSize * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
            pixels[i + 1] = 255;
            pixels[i + 2] = 255;
        }
        bool first = pages.Count == 0;
        if (first)
        {
            for (int y = 0; y < 4; y++)
            {
                for (int x = 0; x < 4; x++) pixels[(y * PageSize + x) * 4 + 3] = 255;
            }
        }
        var page = new Page(Texture2D.FromPixels($"{font.Name} glyphs {pages.Count}", PageSize, PageSize, pixels));
        if (first) page.Reserve(4 + Gap, 4 + Gap);
        pages.Add(page);
        return page;
    }

    /// <summary>One texture filled in shelves: rows of glyphs of similar height, left to right.</summary>
    private sealed class Page(Texture2D texture)
    {
        private readonly List<(int y, int height, int x)> shelves = new();
        private int nextY;

        public Texture2D Texture { get; } = texture;

        public void Reserve(int w, int h)
        {
            shelves.Add((0, h, w));
            nextY = h;
        }

        public bool TryAllocate(int w, int h, out int x, out int y)
        {
            for (int i = 0; i < shelves.Count; i++)
            {
                (int sy, int sh, int sx) = shelves[i];
                // A glyph goes on a shelf that fits it without wasting much height.
                if (h <= sh && h * 10 >= sh * 7 && sx + w <= PageSize)
                {
                    shelves[i] = (sy, sh, sx + w);
                    x = sx;
                    y = sy;
                    return true;
                }
            }
            if (nextY + h <= PageSize)
            {
                shelves.Add((nextY, h, w));
                x = 0;
                y = nextY;
                nextY += h;
                return true;
            }
            x = y = 0;
            return false;
        }
    }
}
