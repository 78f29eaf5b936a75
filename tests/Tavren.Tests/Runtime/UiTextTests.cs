/*
 * Checks text from markup to drawn quads. The parser tests turn styled characters into a short
 * notation through Describe, and the layout tests build a TextLayout through Lay and read its
 * lines back through Lines. Expected widths and heights are computed from the font's own metrics,
 * so they follow the font rather than fixed numbers. The tests of the Text and TextMesh components
 * run inside a UiFixture, and those for Text count the vertices the headless backend received in
 * the last frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

/// <summary>
/// The log, the default font and the engine are static, so these tests share a collection and do
/// not run alongside its other tests.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class UiTextTests
{
    /// <summary>
    /// The base size for parsing and layout. Expected strings depend on it: 50% gives 16 and a
    /// script gives 19.2, so changing it means changing those rows.
    /// </summary>
    private const float Size = 32f;
    private static Font Font => Fonts.Default;

    /// <summary>Runs of equal style, "|" between them; a styled run starts with {flags colour size}.</summary>
    private static string Describe(string text, bool rich = true)
    {
        var chars = new List<StyledChar>();
        new RichTextParser().Parse(text, rich, Size, chars);
        var sb = new StringBuilder();
        // Null means that no run has been written yet. It differs from the empty style too, so the
        // first character opens a run without a bar before it.
        string? last = null;
        foreach (StyledChar c in chars)
        {
            // Runs are split by comparing style text, so neighbouring characters from different
            // tags join into one run when their styles are equal.
            string style = Style(c);
            if (style != last)
            {
                if (last != null) sb.Append('|');
                sb.Append(style);
                last = style;
            }
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The order is fixed: flags as b, i, s, ^, _, then colour, then size. Expected strings must
    /// follow it whatever the order of the tags, so &lt;i&gt;&lt;b&gt; is written {bi}.
    /// </summary>
    private static string Style(StyledChar c)
    {
        var s = new StringBuilder();
        if ((c.Style & TextStyle.Bold) != 0) s.Append('b');
        if ((c.Style & TextStyle.Italic) != 0) s.Append('i');
        if ((c.Style & TextStyle.Strikethrough) != 0) s.Append('s');
        if ((c.Style & TextStyle.Superscript) != 0) s.Append('^');
        if ((c.Style & TextStyle.Subscript) != 0) s.Append('_');
        // Alpha is written only when it is not 255, so #11223344 keeps eight digits and plain red
        // has six.
        if (c.HasColor) s.Append($"#{c.Color.R:X2}{c.Color.G:X2}{c.Color.B:X2}{(c.Color.A == 255 ? "" : c.Color.A.ToString("X2"))}");
        // Two decimals hide float noise in 19.2, and the invariant culture keeps its decimal point
        // on machines that would print a comma.
        if (c.Size != Size) s.Append(c.Size.ToString("0.##", CultureInfo.InvariantCulture));
        return s.Length == 0 ? "" : "{" + s + "}";
    }

    /// <summary>
    /// Percentages apply to the enclosing size: 50% inside &lt;size=20&gt; is 10, not 16. When tags
    /// overlap, as in &lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;, the inner pair still works and the
    /// outer tag's two halves show as text, the closing one in italics.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> x", "{b}bold| x")]
    [InlineData("<color=#FF0000>a<b>b</b></color>c", "{#FF0000}a|{b#FF0000}b|c")]
    [InlineData("<color=red>r</color><color=#0f0>g</color>", "{#FF0000}r|{#00FF00}g")]
    [InlineData("<color=#11223344>t</color>", "{#11223344}t")]
    [InlineData("<color=\"#FFB347\">q</color>", "{#FFB347}q")]
    [InlineData("<B>caps</B>", "{b}caps")]
    [InlineData("<size=50%>s</size>S", "{16}s|S")]
    [InlineData("<size=20>a<size=50%>b</size></size>", "{20}a|{10}b")]
    [InlineData("x<sup>2</sup>", "x|{^19.2}2")]
    [InlineData("H<sub>2</sub>O", "H|{_19.2}2|O")]
    [InlineData("<s>old</s> new", "{s}old| new")]
    [InlineData("<i><b>x</b></i>", "{bi}x")]
    // Anything that is not a well-formed, closed tag shows as written.
    [InlineData("<b>unclosed", "<b>unclosed")]
    [InlineData("stray</b> end", "stray</b> end")]
    [InlineData("<foo>x</foo>", "<foo>x</foo>")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>")]
    [InlineData("<b><i>x</b></i>", "<b>|{i}x</b>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<<b>x</b>", "<|{b}x")]
    [InlineData("<b></b>", "")]
    [InlineData("1 <b>< 2</b>", "1 |{b}< 2")]
    public void RichTextTagsStyleTheirTextAndAnythingElseShowsAsWritten(string text, string expected)
    {
        Assert.Equal(expected, Describe(text));
    }

    [Fact]
    public void TagsAreTextWhenRichTextIsOffAndScriptsMoveTheBaseline()
    {
        Assert.Equal("<b>x</b>", Describe("<b>x</b>", rich: false));
        var chars = new List<StyledChar>();
        // Tags add no entries to the list, so index 1 is the superscript b, 2 the subscript c and
        // 3 the emoji.
        new RichTextParser().Parse("a<sup>b</sup><sub>c</sub>😀", true, Size, chars);
        Assert.True(chars[1].Shift > 0);
        Assert.True(chars[2].Shift < 0);
        Assert.Equal(0x1F600, chars[3].Codepoint); // a surrogate pair is one character
        Assert.Equal(4, chars.Count);
    }

    /// <summary>
    /// Width of plain text on one line: the sum of the advances at the base size. It counts by
    /// rune, so a surrogate pair is one character, and it does not parse tags.
    /// </summary>
    private static float W(string text) => text.EnumerateRunes().Sum(r => Font.Advance(r.Value) * Size);

    /// <summary>
    /// Builds a layout in a box with its corner at the origin. A width of 0 turns wrapping off, so
    /// only line feeds break the text.
    /// </summary>
    private static TextLayout Lay(string text, float width, float height = 1000, TextAnchor align = TextAnchor.UpperLeft,
        VerticalWrapMode vertical = VerticalWrapMode.Overflow, bool rich = true)
    {
        var layout = new TextLayout();
        layout.Build(text, new TextSettings(Font, Size, new Rect(0, 0, width, height), align,
            width > 0 ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, vertical, 1f, rich));
        return layout;
    }

    private static string[] Lines(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        for (int l = 0; l < layout.LineCount; l++)
        {
            var sb = new StringBuilder();
            TextLine line = layout.Lines[l];
            // A line holds no text of its own, only a range in the layout's shared glyph list.
            // Trailing spaces are trimmed afterwards, so expected lines are written without the
            // space at a break.
            for (int g = line.First; g < line.First + line.Count; g++) sb.Append(char.ConvertFromUtf32(layout.Glyphs[g].Codepoint));
            lines[l] = sb.ToString().TrimEnd();
        }
        return lines;
    }

    /// <summary>
    /// The last two rows cover the opposite cases: a line feed breaks even where there is room, and
    /// a double space inside a line is kept.
    /// </summary>
    public static TheoryData<string, string, string[]> Wrapping => new()
    {
        // text, what fits on one line (the width is that plus half a unit), lines
        { "hello world foo", "hello world", new[] { "hello world", "foo" } },
        { "节奏游戏很好玩", "节奏游", new[] { "节奏游", "戏很好", "玩" } },
        // The comma may not start a line: it goes down with the character before it.
        { "你好，世界", "你好", new[] { "你", "好，", "世界" } },
        { "Tavren 节奏游戏", "Tavren 节奏", new[] { "Tavren 节奏", "游戏" } },
        { "abc节奏", "abc节", new[] { "abc节", "奏" } },
        { "one\ntwo", "one two three", new[] { "one", "two" } },
        { "a  b", "a  b", new[] { "a  b" } },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void LinesBreakAtSpacesAndBetweenChineseCharacters(string text, string fits, string[] expected)
    {
        // The half unit keeps rounding in the summed advances from pushing the last fitting
        // character onto the next line.
        Assert.Equal(expected, Lines(Lay(text, W(fits) + 0.5f)));
    }

    [Fact]
    public void AWordLongerThanTheLineBreaksBetweenLetters()
    {
        float width = W("super");
        TextLayout layout = Lay("supercalifragilistic", width);
        Assert.True(layout.LineCount > 2);
        // Joining the lines must give back the word, so no letter is lost and no hyphen is added
        // at a break.
        Assert.Equal("supercalifragilistic", string.Concat(Lines(layout)));
        for (int i = 0; i < layout.LineCount; i++) Assert.True(layout.Lines[i].Width <= width + 0.01f);
    }

    /// <summary>
    /// fx is the share of the free width that goes left of the line, and fy the share of the free
    /// height that goes above it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    public void AlignmentPlacesTheBlockInTheBox(TextAnchor align, float fx, float fy)
    {
        TextLayout layout = Lay("hi", 200, 100, align);
        TextLine line = layout.Lines[0];
        float h = Size * Font.LineHeight;
        Assert.Equal(W("hi"), line.Width, 3);
        Assert.Equal((200 - line.Width) * fx, line.X, 3);
        // Y goes up, so the top of the box is 100. At fy = 1 the line's top is h, which puts its
        // bottom on the bottom of the box.
        Assert.Equal(100 - (100 - h) * fy, line.Top, 3);
        Assert.Equal(line.X, layout.Glyphs[0].X, 3);
    }

    [Fact]
    public void PreferredSizeIsTheWidestLineAndTheHeightOfAllLines()
    {
        TextLayout unwrapped = Lay("a\nlonger line  ", 0);
        Assert.Equal(W("longer line"), unwrapped.PreferredWidth, 3); // trailing spaces do not count
        Assert.Equal(2 * Size * Font.LineHeight, unwrapped.PreferredHeight, 3);

        // Wrapping does not change the preferred width, only the height.
        TextLayout wrapped = Lay("one two three", W("one two") + 0.5f);
        Assert.Equal(W("one two three"), wrapped.PreferredWidth, 3);
        Assert.Equal(2 * Size * Font.LineHeight, wrapped.PreferredHeight, 3);
    }

    [Fact]
    public void TruncationLeavesOutLinesThatDoNotFit()
    {
        float lineHeight = Size * Font.LineHeight;
        // A box of 2.5 lines holds two whole ones; the third would be cut in half, so it is
        // dropped entirely.
        TextLayout truncated = Lay("one\ntwo\nthree", 0, lineHeight * 2.5f, vertical: VerticalWrapMode.Truncate);
        Assert.Equal(new[] { "one", "two" }, Lines(truncated));
        Assert.Equal(3 * lineHeight, truncated.PreferredHeight, 3); // still measures all of it
        Assert.Equal(3, Lay("one\ntwo\nthree", 0, lineHeight * 2.5f, vertical: VerticalWrapMode.Overflow).LineCount);
    }

    [Fact]
    public void ACharacterTheFontLacksIsABoxAndIsReportedOnce()
    {
        var warnings = new List<string>();
        // Kept in a variable so that the same delegate can be unsubscribed. The log is static, so
        // the finally block must remove it even when an assertion fails.
        Action<LogEntry> sink = e => { if (e.Type == LogType.Warning) warnings.Add(e.Message); };
        Log.Subscribe(sink);
        try
        {
            // U+0E01 (Thai) is outside the font's ranges; the test uses a private font instance so other
            // tests' reports do not count.
            Font font = Font.FromFile(Path.Combine(Fonts.Folder, Fonts.DefaultFileName));
            var layout = new TextLayout();
            var settings = new TextSettings(font, Size, new Rect(0, 0, 0, 0), TextAnchor.UpperLeft,
                HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, 1f, true);
            // The missing character is laid out three times over two builds with the same font,
            // yet only one warning may name it.
            layout.Build("a\u0E01b\u0E01", settings);
            layout.Build("\u0E01 again", settings);
            // Glyph 0 comes from the second build, which replaced the first; there it is the
            // missing character, while in the first it was the letter a.
            Assert.True(layout.Glyphs[0].Missing);
            Assert.Equal(Font.MissingAdvance * Size, layout.Glyphs[0].Advance, 3);
            Assert.Single(warnings, w => w.Contains("U+0E01"));
        }
        finally
        {
            Log.Unsubscribe(sink);
        }
    }

    [Fact]
    public void TheFontCoversTheGamesScripts()
    {
        // Goes through UTF-16 units, which works because each character listed here fits in one. A
        // character outside the basic plane would be tested as two surrogates.
        foreach (char c in "AZaz09,.!?éüĀ—…“”·×节奏雨游戏设置，。、：！？（）「」　０９")
        {
            Assert.True(Font.HasCharacter(c), $"the font has no U+{(int)c:X4} '{c}'");
        }
    }

    [Theory]
    // text -> quads drawn: a glyph is one quad, bold draws it twice, a strike line is one more, a space none,
    // and a missing character is a box of four thin quads.
    [InlineData("ab", 2)]
    [InlineData("<b>ab</b>", 4)]
    [InlineData("<s>ab</s>", 3)]
    [InlineData("a b", 2)]
    [InlineData("a\u0E01", 5)]
    [InlineData("节奏", 2)]
    public void UiTextDrawsAQuadPerGlyphAndMoreForStyles(string text, int quads)
    {
        using var ui = new UiFixture();
        GameObject obj = GameObject.CreateUI("label", ui.Root);
        obj.RectTransform!.SizeDelta = new Vector2(600, 100);
        obj.AddComponent<Text>().Value = text;
        ui.Frame();
        // A quad is four vertices, and the label is the only thing drawn: the canvas has no image
        // of its own. For "a" and a missing character that is (1 + 4) × 4 = 20.
        Assert.Equal(quads * 4, ui.Backend.Graphics.Vertices);
    }

    [Fact]
    public void ACounterSetFromCharactersShowsEachValueAndNeverChangesAStringAlreadyReadOut()
    {
        using var ui = new UiFixture();
        GameObject obj = GameObject.CreateUI("counter", ui.Root);
        obj.RectTransform!.SizeDelta = new Vector2(600, 100);
        Text text = obj.AddComponent<Text>();
        text.SetValue("0001");
        ui.Frame();
        text.SetValue("0002");
        ui.Frame();
        // Holds vertices, not quads: four digits give 16, so the two digits of "12" must give half
        // of that, 8. Digits left over from the longer text would keep the count higher.
        int quads = ui.Backend.Graphics.Vertices;
        string read = text.Value;
        Assert.Equal("0002", read);
        // The string read before must stay "0002" while the new value can be read at once, without
        // a frame in between.
        text.SetValue("0003");
        Assert.Equal("0002", read);
        Assert.Equal("0003", text.Value);
        text.SetValue("12");
        ui.Frame();
        Assert.Equal("12", text.Value);
        Assert.Equal(quads / 2, ui.Backend.Graphics.Vertices);
    }

    [Fact]
    public void WorldTextIsAnchoredAroundItsOrigin()
    {
        using var ui = new UiFixture();
        var obj = new GameObject("world text");
        TextMesh mesh = obj.AddComponent<TextMesh>();
        mesh.Text = "<b>Hi</b> 你好";
        mesh.FontSize = 0.5f;
        mesh.Anchor = TextAnchor.LowerLeft;
        // The layout is read without stepping a frame, and again after the anchor changes, so it
        // has to be up to date whenever it is asked for.
        TextLayout layout = mesh.Layout;
        Assert.Equal(0f, layout.Lines[0].X, 4);
        // The origin is the anchor point: for the lower left the single line starts at x = 0 with
        // its top a full height above, and for the centre both move back by half the size.
        Assert.Equal(mesh.Size.Y, layout.Lines[0].Top, 4);
        mesh.Anchor = TextAnchor.MiddleCenter;
        Assert.Equal(-mesh.Size.X / 2f, mesh.Layout.Lines[0].X, 4);
        Assert.Equal(mesh.Size.Y / 2f, mesh.Layout.Lines[0].Top, 4);
    }
}
