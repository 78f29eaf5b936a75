using Raylib_cs;

namespace Tavren.Runtime;

using RlImage = Raylib_cs.Image; // the UI has an Image of its own

/// <summary>
/// A TrueType font. Layout reads its metrics (in ems) straight from the file; glyphs are rasterised on the CPU
/// when first drawn, at a ladder of pixel sizes, and packed into shared atlas pages. A character the font lacks
/// is drawn as a box and reported once.
/// </summary>
public sealed class Font
{
    /// <summary>Advance of the box drawn for a missing character, in ems.</summary>
    internal const float MissingAdvance = 0.6f;

    private readonly byte[] data;
    private readonly TrueTypeInfo info;
    private readonly Dictionary<int, float> advances = new();
    private readonly HashSet<int> reportedMissing = new();
    private readonly float ascent, descent, lineGap;
    private readonly FontAtlas atlas;

    private Font(string name, byte[] data)
    {
        Name = name;
        this.data = data;
        info = new TrueTypeInfo(data);
        float upm = info.UnitsPerEm;
        ascent = info.Ascender / upm;
        descent = -info.Descender / upm;
        lineGap = info.LineGap / upm;
        atlas = new FontAtlas(this);
    }

    public static Font FromBytes(string name, byte[] data) => new(name, data);

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public string Name { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent => ascent;

    /// <summary>Depth below the baseline, in ems (positive).</summary>
    public float Descent => descent;

    /// <summary>Extra space the font asks for between lines, in ems.</summary>
    public float LineGap => lineGap;

    /// <summary>Baseline to baseline of single-spaced lines, in ems.</summary>
    public float LineHeight => ascent + descent + lineGap;

    public int UnitsPerEm => info.UnitsPerEm;

    public bool HasCharacter(int codepoint) => info.GlyphIndex(codepoint) != 0;

    /// <summary>How far the pen moves after a character, in ems; a missing character advances by its box.</summary>
    public float Advance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out float a)) return a;
        int glyph = info.GlyphIndex(codepoint);
        a = glyph == 0 ? MissingAdvance : info.Advance(glyph) / (float)info.UnitsPerEm;
        advances[codepoint] = a;
        return a;
    }

    /// <summary>Reports a character the font cannot draw, once per character for the life of the font.</summary>
    internal void ReportMissing(int codepoint)
    {
        if (!reportedMissing.Add(codepoint)) return;
        string shown = codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? char.ConvertFromUtf32(codepoint) : "?";
        Log.Warning($"font '{Name}' has no glyph for U+{codepoint:X4} '{shown}'; a box is drawn in its place");
    }

    internal FontAtlas Atlas => atlas;

    /// <summary>
    /// Rasterises one character with raylib's TrueType rasteriser (which needs no window). raylib sizes fonts
    /// by ascent-to-descent height; <paramref name="pixelsPerEm"/> is converted to that.
    /// </summary>
    internal unsafe RasterGlyph Rasterize(int codepoint, int pixelsPerEm)
    {
        int unitsTall = info.Ascender - info.Descender;
        int raylibSize = Math.Max(1, (int)MathF.Round(pixelsPerEm * unitsTall / (float)info.UnitsPerEm));
        float scale = raylibSize / (float)unitsTall; // pixels per font unit, as stb_truetype computes it
        int cp = codepoint;
        GlyphInfo* glyphs;
        fixed (byte* p = data) glyphs = Raylib.LoadFontData(p, data.Length, raylibSize, &cp, 1, FontType.Default);
        if (glyphs == null) return new RasterGlyph(0, 0, 0, 0, null, scale * info.UnitsPerEm);
        try
        {
            RlImage image = glyphs[0].Image;
            int w = image.Width, h = image.Height;
            if (image.Data == null || w <= 0 || h <= 0) return new RasterGlyph(0, 0, 0, 0, null, scale * info.UnitsPerEm);
            var alpha = new byte[w * h];
            new ReadOnlySpan<byte>(image.Data, w * h).CopyTo(alpha);
            // raylib puts offsetY below the line's top (ascent rounded down); make it relative to the baseline.
            int baseline = (int)(info.Ascender * scale);
            return new RasterGlyph(glyphs[0].OffsetX, glyphs[0].OffsetY - baseline, w, h, alpha, scale * info.UnitsPerEm);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    public override string ToString() => Name;
}

/// <summary>A rasterised glyph: its box relative to the pen on the baseline (pixels, y down) and its coverage.</summary>
internal readonly record struct RasterGlyph(int OffsetX, int OffsetY, int Width, int Height, byte[]? Alpha, float PixelsPerEm);
