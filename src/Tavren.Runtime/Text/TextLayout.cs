namespace Tavren.Runtime;

/// <summary>Where a block of text sits in its box.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay within the box's width.</summary>
    Wrap,
    /// <summary>Lines run on past the box.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the box's height are left out.</summary>
    Truncate,
    /// <summary>Lines run on past the box.</summary>
    Overflow,
}

/// <summary>Everything a layout depends on besides the text itself.</summary>
internal readonly record struct TextSettings(
    Font Font,
    float Size,
    Rect Box,
    TextAnchor Alignment,
    HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow,
    float LineSpacing,
    bool RichText);

/// <summary>One character placed on its line: the pen position on the baseline in the box's space (y up).</summary>
internal struct PlacedGlyph
{
    public int Codepoint;
    public int Source;
    public float X, Baseline, Size, Advance;
    public Color32 Color;
    public bool HasColor;
    public bool Missing;
    public TextStyle Style;
    public int Line;
}

internal struct TextLine
{
    public int First, Count; // glyphs
    public float X, Width, Top, Baseline, Height;
}

/// <summary>A strike-through line segment.</summary>
internal struct TextDecoration
{
    public float X0, X1, Y, Thickness;
    public Color32 Color;
    public bool HasColor;
}

/// <summary>
/// Lays rich text out in a box: breaks lines at spaces (and between any two Chinese characters, keeping closing
/// punctuation off the start of a line), aligns them, spaces them and leaves out lines that do not fit when
/// asked. Buffers are kept, so laying the same text out again allocates nothing. The layout also measures the
/// text's preferred size: its widest unbroken line, and the height of all its lines at the box's width.
/// </summary>
internal sealed class TextLayout
{
    private readonly RichTextParser parser = new();
    private readonly List<StyledChar> chars = new();
    private float[] advances = new float[64];
    private bool[] breakBefore = new bool[64];

    public PlacedGlyph[] Glyphs = new PlacedGlyph[64];
    public int GlyphCount;
    public TextLine[] Lines = new TextLine[8];
    public int LineCount;
    public TextDecoration[] Decorations = new TextDecoration[4];
    public int DecorationCount;

    /// <summary>Widest line when nothing wraps (trailing spaces not counted).</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of every line at the box's width, those left out by truncation included.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Bumped by every build, so drawers can tell their cached glyphs are stale.</summary>
    public int Version { get; private set; }

    public TextSettings Settings { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public void Build(string text, in TextSettings s)
    {
        Version++;
        Text = text;
        Settings = s;
        Font font = s.Font;
        parser.Parse(text, s.RichText, s.Size, chars);
        int n = chars.Count;
        Ensure(ref advances, n);
        Ensure(ref breakBefore, n);
        Ensure(ref Glyphs, n);
        GlyphCount = 0;
        LineCount = 0;
        DecorationCount = 0;

        // Advances, and where a line may break.
        float paragraph = 0, widest = 0, trailing = 0;
        for (int i = 0; i < n; i++)
        {
            StyledChar c = chars[i];
            float a = 0;
            if (c.Codepoint == '\n')
            {
                widest = MathF.Max(widest, paragraph - trailing);
                paragraph = trailing = 0;
            }
            else if (c.Codepoint == '\t') a = font.Advance(' ') * c.Size * 4;
            else if (c.Codepoint >= 0x20)
            {
                a = font.Advance(c.Codepoint) * c.Size;
                if (!font.HasCharacter(c.Codepoint) && !IsSpace(c.Codepoint)) font.ReportMissing(c.Codepoint);
                if ((c.Style & TextStyle.Bold) != 0) a += BoldAdvance(c.Size);
            }
            advances[i] = a;
            if (c.Codepoint != '\n')
            {
                paragraph += a;
                trailing = IsSpace(c.Codepoint) ? trailing + a : 0;
            }
            breakBefore[i] = i > 0 && CanBreakBetween(chars[i - 1].Codepoint, c.Codepoint);
        }
        widest = MathF.Max(widest, paragraph - trailing);
        PreferredWidth = widest;

        // Lines: greedy, at the last break opportunity that keeps the line within the width.
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Box.Width > 0;
        float maxWidth = s.Box.Width + 0.001f;
        int start = 0;
        while (start <= n)
        {
            int end = start; // exclusive
            float x = 0;
            int lastBreak = -1;
            bool newline = false;
            while (end < n)
            {
                int cp = chars[end].Codepoint;
                if (cp == '\n')
                {
                    newline = true;
                    break;
                }
                if (end > start && breakBefore[end]) lastBreak = end;
                if (wrap && end > start && !IsSpace(cp) && x + advances[end] > maxWidth)
                {
                    if (lastBreak > start) end = lastBreak;
                    break;
                }
                x += advances[end];
                end++;
            }
            AddLine(start, end, s);
            if (newline) start = end + 1;
            else if (end >= n) break;
            else
            {
                start = end;
                while (start < n && IsSpace(chars[start].Codepoint) && chars[start].Codepoint != '\n') start++; // spaces at a break are dropped
                if (start >= n) break;
            }
        }
        if (LineCount == 0) AddLine(0, 0, s);

        float total = 0;
        for (int i = 0; i < LineCount; i++) total += Lines[i].Height;
        PreferredHeight = total;

        // Truncation, then alignment.
        int shown = LineCount;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            float h = 0;
            shown = 0;
            while (shown < LineCount && h + Lines[shown].Height <= s.Box.Height + 0.5f) h += Lines[shown++].Height;
        }
        float shownHeight = 0;
        for (int i = 0; i < shown; i++) shownHeight += Lines[i].Height;
        (float ax, float ay) = Factors(s.Alignment);
        float top = s.Box.YMax - (s.Box.Height - shownHeight) * ay;
        for (int i = 0; i < shown; i++)
        {
            ref TextLine line = ref Lines[i];
            line.Top = top;
            line.Baseline = top - line.Baseline; // Baseline held the ascent until now
            line.X = s.Box.X + (s.Box.Width - line.Width) * ax;
            top -= line.Height;
        }
        if (shown < LineCount)
        {
            LineCount = shown;
            int kept = shown == 0 ? 0 : Lines[shown - 1].First + Lines[shown - 1].Count;
            GlyphCount = kept;
        }
        for (int i = 0; i < LineCount; i++)
        {
            ref TextLine line = ref Lines[i];
            float pen = line.X;
            for (int g = line.First; g < line.First + line.Count; g++)
            {
                ref PlacedGlyph pg = ref Glyphs[g];
                pg.X = pen;
                pg.Baseline = line.Baseline + pg.Baseline; // Baseline held the shift until now
                pen += pg.Advance;
            }
        }
        BuildDecorations(font);
    }

    private void AddLine(int start, int end, in TextSettings s)
    {
        Font font = s.Font;
        float maxSize = 0, width = 0, trailing = 0;
        int first = GlyphCount;
        for (int i = start; i < end; i++)
        {
            StyledChar c = chars[i];
            if (c.Codepoint < 0x20 && c.Codepoint != '\t') continue;
            ref PlacedGlyph g = ref Glyphs[GlyphCount++];
            g.Codepoint = c.Codepoint;
            g.Source = c.Source;
            g.Size = c.Size;
            g.Advance = advances[i];
            g.Baseline = c.Shift;
            g.Color = c.Color;
            g.HasColor = c.HasColor;
            g.Style = c.Style;
            g.Missing = !IsSpace(c.Codepoint) && !font.HasCharacter(c.Codepoint);
            g.Line = LineCount;
            // Scripts ride on the line; they do not make it taller.
            float lineSize = (c.Style & (TextStyle.Superscript | TextStyle.Subscript)) != 0 ? c.Size / RichTextParser.ScriptScale : c.Size;
            maxSize = MathF.Max(maxSize, lineSize);
            width += g.Advance;
            trailing = IsSpace(c.Codepoint) ? trailing + g.Advance : 0;
        }
        if (maxSize == 0) maxSize = s.Size; // an empty line is as tall as the text's own size
        if (LineCount == Lines.Length) Array.Resize(ref Lines, Lines.Length * 2);
        Lines[LineCount++] = new TextLine
        {
            First = first,
            Count = GlyphCount - first,
            Width = width - trailing,
            Height = maxSize * font.LineHeight * s.LineSpacing,
            Baseline = maxSize * (font.Ascent + font.LineGap * 0.5f) + maxSize * font.LineHeight * (s.LineSpacing - 1f) * 0.5f,
        };
    }

    private void BuildDecorations(Font font)
    {
        for (int l = 0; l < LineCount; l++)
        {
            TextLine line = Lines[l];
            int g = line.First, end = line.First + line.Count;
            while (g < end)
            {
                if ((Glyphs[g].Style & TextStyle.Strikethrough) == 0)
                {
                    g++;
                    continue;
                }
                PlacedGlyph first = Glyphs[g];
                int last = g;
                while (last + 1 < end && (Glyphs[last + 1].Style & TextStyle.Strikethrough) != 0 &&
                       Glyphs[last + 1].HasColor == first.HasColor && Glyphs[last + 1].Color == first.Color) last++;
                // Trailing spaces at the end of a struck run are not struck.
                int visibleLast = last;
                while (visibleLast > g && IsSpace(Glyphs[visibleLast].Codepoint)) visibleLast--;
                float size = first.Size;
                if (DecorationCount == Decorations.Length) Array.Resize(ref Decorations, Decorations.Length * 2);
                Decorations[DecorationCount++] = new TextDecoration
                {
                    X0 = first.X,
                    X1 = Glyphs[visibleLast].X + Glyphs[visibleLast].Advance,
                    Y = first.Baseline + size * StrikeHeight,
                    Thickness = MathF.Max(size * 0.065f, 0.5f),
                    Color = first.Color,
                    HasColor = first.HasColor,
                };
                g = last + 1;
            }
        }
    }

    /// <summary>Where the caret stands before character <paramref name="index"/> of the text (after the last one at the end).</summary>
    public (float x, float baseline, float height) CaretAt(int index)
    {
        for (int i = 0; i < GlyphCount; i++)
        {
            if (Glyphs[i].Source >= index) return (Glyphs[i].X, Lines[Glyphs[i].Line].Baseline, Lines[Glyphs[i].Line].Height);
        }
        if (GlyphCount > 0)
        {
            PlacedGlyph last = Glyphs[GlyphCount - 1];
            TextLine line = Lines[last.Line];
            return (last.X + last.Advance, line.Baseline, line.Height);
        }
        TextLine only = LineCount > 0 ? Lines[0] : default;
        return (only.X, only.Baseline, only.Height);
    }

    /// <summary>The text index nearest to a point in the box's space: the caret position a click there asks for.</summary>
    public int IndexAt(float x, float y)
    {
        if (GlyphCount == 0) return 0;
        int lineIndex = 0;
        for (int l = 0; l < LineCount; l++)
        {
            if (y <= Lines[l].Top) lineIndex = l;
        }
        TextLine line = Lines[lineIndex];
        for (int g = line.First; g < line.First + line.Count; g++)
        {
            if (x < Glyphs[g].X + Glyphs[g].Advance * 0.5f) return Glyphs[g].Source;
        }
        if (line.Count == 0) return lineIndex + 1 < LineCount && line.First < GlyphCount ? Glyphs[line.First].Source : Text.Length;
        if (lineIndex + 1 >= LineCount) return Text.Length;
        PlacedGlyph last = Glyphs[line.First + line.Count - 1];
        return last.Source + (last.Codepoint > 0xFFFF ? 2 : 1);
    }

    /// <summary>Height of the strike line above the baseline, in ems: the middle of the lowercase letters.</summary>
    public const float StrikeHeight = 0.28f;

    /// <summary>Faux bold widens each glyph by this much (a second pass drawn this far to the right).</summary>
    public static float BoldAdvance(float size) => size * 0.045f;

    public static (float x, float y) Factors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    internal static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Chinese, Japanese and Korean characters break anywhere; their closing marks never start a line.</summary>
    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool CanBreakBetween(int before, int after)
    {
        if (after == '\n' || before == '\n') return false;
        if (IsSpace(after)) return false; // spaces hang at the end of the line
        if (IsClosing(after) || IsOpening(before)) return false;
        if (IsSpace(before)) return true;
        return IsCjk(before) || IsCjk(after);
    }

    private static bool IsClosing(int cp) => cp is '，' or '。' or '、' or '；' or '：' or '！' or '？' or '）' or '」' or '』' or '】'
        or '》' or '〉' or '…' or '・' or '·' or ',' or '.' or ';' or ':' or '!' or '?' or ')' or ']' or '}' or '%' or '”' or '’' or '～';

    private static bool IsOpening(int cp) => cp is '（' or '「' or '『' or '【' or '《' or '〈' or '(' or '[' or '{' or '“' or '‘';

    private static void Ensure<T>(ref T[] array, int n)
    {
        if (array.Length < n) Array.Resize(ref array, Math.Max(n, array.Length * 2));
    }
}
