using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// Turns a laid-out text into glyph quads. The atlas look-ups for a layout are kept until the text, its size
/// on screen or the atlas changes, so drawing unchanged text every frame only transforms and writes vertices.
/// Quads are grouped by atlas page: one draw-list item per page.
/// </summary>
internal sealed class TextDrawer
{
    private const float ItalicSlant = 0.2f;

    private AtlasGlyph[] resolved = new AtlasGlyph[64];
    private readonly int[] pageQuads = new int[16];
    private TextLayout? layout;
    private int layoutVersion = -1;
    private int atlasVersion = -1;
    private float resolvedScale = -1;
    private bool complete;

    /// <param name="localToTarget">From the layout's space to target pixels (origin top left, y down).</param>
    /// <param name="color">Colour of untagged characters, with every tint and fade applied.</param>
    /// <param name="modulate">Tint and fade alone, applied to characters that carry their own colour.</param>
    public void Emit(DrawList list, TextLayout text, in Matrix4x4 localToTarget, Color color, Color modulate,
        BlendMode blend = BlendMode.Alpha, int sortingLayer = 0, int sortingOrder = 0, float depth = 0f, IDeviceShader? shader = null)
    {
        if (text.GlyphCount == 0 && text.DecorationCount == 0) return;
        if (color.a <= 0f && modulate.a <= 0f) return;
        FontAtlas atlas = text.Settings.Font.Atlas;
        float scale = PixelsPerUnit(localToTarget);
        if (scale <= 0f || float.IsNaN(scale)) return;
        if (!atlas.TryGetSolid(out AtlasGlyph solid)) return; // first, so a new device resets the atlas before look-ups
        if (!Resolve(text, atlas, scale)) return;

        Array.Clear(pageQuads);
        int pages = Math.Min(atlas.PageCount, pageQuads.Length);
        for (int i = 0; i < text.GlyphCount; i++)
        {
            ref PlacedGlyph g = ref text.Glyphs[i];
            if (g.Missing) pageQuads[0] += 4;
            else if (resolved[i].Page >= 0 && resolved[i].Page < pages) pageQuads[resolved[i].Page] += (g.Style & TextStyle.Bold) != 0 ? 2 : 1;
        }
        pageQuads[0] += text.DecorationCount;

        bool snap = localToTarget.M12 == 0f && localToTarget.M21 == 0f;
        Color32 plain = Color32.From(color);
        float boldShift = 0.6f / scale; // at least about half a pixel, so bold shows at small sizes
        for (int p = 0; p < pages; p++)
        {
            if (pageQuads[p] == 0) continue;
            Span<Vertex> v = list.Add(atlas.PageTexture(p).Device, pageQuads[p] * 4, blend, sortingLayer, sortingOrder, depth, shader);
            int k = 0;
            for (int i = 0; i < text.GlyphCount; i++)
            {
                ref PlacedGlyph g = ref text.Glyphs[i];
                Color32 c = g.HasColor ? Tagged(g.Color, color, modulate) : plain;
                if (g.Missing)
                {
                    if (p == 0) k = Box(v, k, localToTarget, g, solid, c, scale);
                    continue;
                }
                AtlasGlyph a = resolved[i];
                if (a.Page != p) continue;
                float s = g.Size;
                float left = g.X + a.X * s, top = g.Baseline - a.Y * s;
                float right = left + a.Width * s, bottom = top - a.Height * s;
                bool italic = (g.Style & TextStyle.Italic) != 0;
                float slantTop = italic ? (top - g.Baseline) * ItalicSlant : 0f;
                float slantBottom = italic ? (bottom - g.Baseline) * ItalicSlant : 0f;
                k = Quad(v, k, localToTarget, left, top, right, bottom, slantTop, slantBottom, a, c, snap && !italic);
                if ((g.Style & TextStyle.Bold) != 0)
                {
                    float shift = MathF.Max(TextLayout.BoldAdvance(s), boldShift);
                    k = Quad(v, k, localToTarget, left + shift, top, right + shift, bottom, slantTop, slantBottom, a, c, snap && !italic);
                }
            }
            if (p == 0)
            {
                for (int d = 0; d < text.DecorationCount; d++)
                {
                    TextDecoration line = text.Decorations[d];
                    Color32 c = line.HasColor ? Tagged(line.Color, color, modulate) : plain;
                    float half = MathF.Max(line.Thickness, 1f / scale) * 0.5f;
                    k = Quad(v, k, localToTarget, line.X0, line.Y + half, line.X1, line.Y - half, 0, 0, solid, c, false);
                }
            }
        }
    }

    /// <summary>Pixels per unit of the layout's space along its larger axis.</summary>
    public static float PixelsPerUnit(in Matrix4x4 m) =>
        MathF.Max(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    private bool Resolve(TextLayout text, FontAtlas atlas, float scale)
    {
        bool scaleChanged = MathF.Abs(scale - resolvedScale) > resolvedScale * 0.01f;
        if (complete && layout == text && layoutVersion == text.Version && atlasVersion == atlas.Version && !scaleChanged) return true;
        if (resolved.Length < text.GlyphCount) resolved = new AtlasGlyph[Math.Max(text.GlyphCount, resolved.Length * 2)];
        int startVersion = atlas.Version;
        for (int i = 0; i < text.GlyphCount; i++)
        {
            ref PlacedGlyph g = ref text.Glyphs[i];
            if (g.Missing || TextLayout.IsSpace(g.Codepoint))
            {
                resolved[i] = AtlasGlyph.Empty;
                continue;
            }
            if (!atlas.TryGet(g.Codepoint, FontAtlas.BucketFor(g.Size * scale), out resolved[i]))
            {
                complete = false;
                return false;
            }
        }
        // Filling the pages may have started them over part way: then look everything up again next frame.
        complete = atlas.Version == startVersion;
        layout = text;
        layoutVersion = text.Version;
        atlasVersion = atlas.Version;
        resolvedScale = scale;
        return complete;
    }

    private static Color32 Tagged(Color32 tag, Color color, Color modulate) => new(
        (byte)(tag.R * Math.Clamp(modulate.r, 0f, 1f)), (byte)(tag.G * Math.Clamp(modulate.g, 0f, 1f)),
        (byte)(tag.B * Math.Clamp(modulate.b, 0f, 1f)), (byte)(tag.A * Math.Clamp(color.a, 0f, 1f)));

    private static int Quad(Span<Vertex> v, int k, in Matrix4x4 m, float left, float top, float right, float bottom,
        float slantTop, float slantBottom, in AtlasGlyph a, Color32 c, bool snap)
    {
        Vector3 tl = Vector3.Transform(new Vector3(left + slantTop, top, 0), m);
        Vector3 bl = Vector3.Transform(new Vector3(left + slantBottom, bottom, 0), m);
        Vector3 br = Vector3.Transform(new Vector3(right + slantBottom, bottom, 0), m);
        Vector3 tr = Vector3.Transform(new Vector3(right + slantTop, top, 0), m);
        if (snap)
        {
            // Whole-pixel glyph corners keep small text sharp.
            float dx = MathF.Round(tl.X) - tl.X, dy = MathF.Round(tl.Y) - tl.Y;
            tl.X += dx; bl.X += dx; br.X += dx; tr.X += dx;
            tl.Y += dy; bl.Y += dy; br.Y += dy; tr.Y += dy;
        }
        v[k++] = new Vertex(tl.X, tl.Y, a.U0, a.V0, c);
        v[k++] = new Vertex(bl.X, bl.Y, a.U0, a.V1, c);
        v[k++] = new Vertex(br.X, br.Y, a.U1, a.V1, c);
        v[k++] = new Vertex(tr.X, tr.Y, a.U1, a.V0, c);
        return k;
    }

    /// <summary>The hollow box drawn for a character the font lacks.</summary>
    private static int Box(Span<Vertex> v, int k, in Matrix4x4 m, in PlacedGlyph g, in AtlasGlyph solid, Color32 c, float scale)
    {
        float s = g.Size;
        float x0 = g.X + s * 0.08f, x1 = g.X + s * (Font.MissingAdvance - 0.08f);
        float y0 = g.Baseline, y1 = g.Baseline + s * 0.7f;
        float t = MathF.Max(s * 0.06f, 1f / scale);
        k = Quad(v, k, m, x0, y1, x1, y1 - t, 0, 0, solid, c, false);
        k = Quad(v, k, m, x0, y0 + t, x1, y0, 0, 0, solid, c, false);
        k = Quad(v, k, m, x0, y1 - t, x0 + t, y0 + t, 0, 0, solid, c, false);
        k = Quad(v, k, m, x1 - t, y1 - t, x1, y0 + t, 0, 0, solid, c, false);
        return k;
    }
}
