using System.Text;
using Tavren.Chart;
using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.Tests.Content;

/// <summary>The one font the game ships draws every character of its texts: none of them comes out as a box.</summary>
public class ShippedFontTests
{
    [Fact]
    public void EveryCharacterOfTheTextTableAndTheSpecialSignsHasAGlyph()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tavren.sln"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("no Tavren.sln above the tests");
        var font = new TrueTypeInfo(File.ReadAllBytes(Path.Combine(root, "content", "fonts", "TavrenSans.ttf")));

        var texts = new List<(string Where, string Text)> { ("texts.txt", File.ReadAllText(Path.Combine(root, "content", "Texts", "texts.txt"))) };
        foreach (var (song, sign) in SPEmojis.Dictionary) texts.Add(($"SPEmojis[{song}]", sign));
        texts.Add((nameof(UnlockCondition.DogbiteText), UnlockCondition.DogbiteText));

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (where, text) in texts)
            foreach (Rune r in text.EnumerateRunes())
                if (!Rune.IsControl(r) && font.GlyphIndex(r.Value) == 0) missing.Add($"U+{r.Value:X4} {r} ({where})");

        Assert.Empty(missing);
        // The signs are drawn glyphs, not the same missing-glyph outline under another index.
        Assert.NotEqual(font.GlyphIndex(0x1F408), font.GlyphIndex(0x1F415));
    }
}
