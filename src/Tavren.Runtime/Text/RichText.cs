using System.Globalization;

namespace Tavren.Runtime;

[Flags]
public enum TextStyle : byte
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Strikethrough = 4,
    Superscript = 8,
    Subscript = 16,
}

/// <summary>One character with the style its tags give it.</summary>
internal struct StyledChar
{
    public int Codepoint;
    /// <summary>Index of the character in the source text (the first half of a surrogate pair).</summary>
    public int Source;
    public float Size;
    /// <summary>Baseline raise (superscript) or drop (subscript), in the same units as the size; up is positive.</summary>
    public float Shift;
    public Color32 Color;
    public bool HasColor;
    public TextStyle Style;
}

/// <summary>
/// Reads the markup the game writes into its texts: &lt;b&gt;, &lt;i&gt;, &lt;s&gt;, &lt;sup&gt;, &lt;sub&gt;,
/// &lt;color=#RRGGBB&gt; (also #RGB, #RRGGBBAA and a few names), &lt;size=N&gt; and &lt;size=N%&gt;. A tag is markup only
/// when it is well formed and closed in order; anything else is shown as it was written, so a stray angle
/// bracket in a player's name can never break or hide text.
/// </summary>
internal sealed class RichTextParser
{
    /// <summary>Superscript and subscript characters are this fraction of the surrounding size.</summary>
    public const float ScriptScale = 0.6f;
    private const float SuperscriptRaise = 0.38f;
    private const float SubscriptDrop = 0.15f;
    private const int MaxTagLength = 48;

    private enum Kind : byte { Bold, Italic, Strike, Sup, Sub, Color, Size }

    private struct Tag
    {
        public int Start, End; // End is one past '>'
        public Kind Kind;
        public bool Close;
        public bool Matched;
        public Color32 Color;
        public float Size;
        public bool Percent;
    }

    private struct Frame
    {
        public float Size, Shift;
        public Color32 Color;
        public bool HasColor;
        public TextStyle Style;
    }

    private readonly List<Tag> tags = new();
    private readonly List<int> open = new();
    private readonly Stack<Frame> frames = new();

    /// <summary>Fills <paramref name="output"/> with the characters of <paramref name="text"/> and their styles.</summary>
    public void Parse(string text, bool rich, float baseSize, List<StyledChar> output)
    {
        output.Clear();
        tags.Clear();
        if (rich) FindTags(text);
        var style = new Frame { Size = baseSize };
        frames.Clear();
        int next = 0; // next tag to consider
        int i = 0;
        while (i < text.Length)
        {
            while (next < tags.Count && tags[next].Start < i) next++;
            if (next < tags.Count && tags[next].Start == i && tags[next].Matched)
            {
                Tag t = tags[next++];
                if (t.Close) style = frames.Pop();
                else
                {
                    frames.Push(style);
                    style = Apply(style, t);
                }
                i = t.End;
                continue;
            }
            int cp = text[i];
            int source = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else i++;
            output.Add(new StyledChar
            {
                Codepoint = cp, Source = source, Size = style.Size, Shift = style.Shift, Color = style.Color,
                HasColor = style.HasColor, Style = style.Style,
            });
        }
    }

    private static Frame Apply(Frame f, in Tag t)
    {
        switch (t.Kind)
        {
            case Kind.Bold: f.Style |= TextStyle.Bold; break;
            case Kind.Italic: f.Style |= TextStyle.Italic; break;
            case Kind.Strike: f.Style |= TextStyle.Strikethrough; break;
            case Kind.Sup:
                f.Shift += f.Size * SuperscriptRaise;
                f.Size *= ScriptScale;
                f.Style |= TextStyle.Superscript;
                break;
            case Kind.Sub:
                f.Shift -= f.Size * SubscriptDrop;
                f.Size *= ScriptScale;
                f.Style |= TextStyle.Subscript;
                break;
            case Kind.Color:
                f.Color = t.Color;
                f.HasColor = true;
                break;
            case Kind.Size:
                f.Size = t.Percent ? f.Size * t.Size / 100f : t.Size;
                break;
        }
        return f;
    }

    /// <summary>Finds the well-formed tags and pairs each closing tag with the open tag it closes.</summary>
    private void FindTags(string text)
    {
        open.Clear();
        int i = text.IndexOf('<');
        while (i >= 0 && i < text.Length)
        {
            int end = text.IndexOf('>', i + 1);
            if (end < 0) break;
            int inner = text.IndexOf('<', i + 1, end - i - 1);
            if (inner >= 0)
            {
                i = inner; // "<<b>": the second bracket may start a tag
                continue;
            }
            if (end - i <= MaxTagLength && TryReadTag(text.AsSpan(i + 1, end - i - 1), out Tag tag))
            {
                tag.Start = i;
                tag.End = end + 1;
                if (!tag.Close)
                {
                    if (open.Count < 64) open.Add(tags.Count); // deeper nesting than this stays literal
                    tags.Add(tag);
                }
                else if (open.Count > 0 && tags[open[^1]].Kind == tag.Kind)
                {
                    Tag opener = tags[open[^1]];
                    opener.Matched = true;
                    tags[open[^1]] = opener;
                    open.RemoveAt(open.Count - 1);
                    tag.Matched = true;
                    tags.Add(tag);
                }
                else
                {
                    tags.Add(tag); // closes nothing: literal
                }
                i = end + 1;
            }
            else
            {
                i = text.IndexOf('<', i + 1);
            }
        }
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            tag.Close = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        ReadOnlySpan<char> name = eq >= 0 ? body[..eq] : body;
        ReadOnlySpan<char> value = eq >= 0 ? body[(eq + 1)..] : default;
        if (tag.Close && eq >= 0) return false;
        if (Is(name, "b")) tag.Kind = Kind.Bold;
        else if (Is(name, "i")) tag.Kind = Kind.Italic;
        else if (Is(name, "s")) tag.Kind = Kind.Strike;
        else if (Is(name, "sup")) tag.Kind = Kind.Sup;
        else if (Is(name, "sub")) tag.Kind = Kind.Sub;
        else if (Is(name, "color")) tag.Kind = Kind.Color;
        else if (Is(name, "size")) tag.Kind = Kind.Size;
        else return false;
        bool takesValue = tag.Kind is Kind.Color or Kind.Size;
        if (tag.Close) return true;
        if (takesValue != (eq >= 0)) return false;
        if (!takesValue) return true;
        value = Unquote(value.Trim());
        if (tag.Kind == Kind.Color) return TryParseColor(value, out tag.Color);
        if (value.EndsWith("%"))
        {
            tag.Percent = true;
            value = value[..^1];
        }
        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Size) && tag.Size >= 0 && tag.Size < 10000;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    /// <summary>#RGB, #RGBA, #RRGGBB, #RRGGBBAA, or one of the common colour names.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            switch (hex.Length)
            {
                case 3: color = new Color32(Nibble(v >> 8), Nibble(v >> 4), Nibble(v), 255); return true;
                case 4: color = new Color32(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v)); return true;
                case 6: color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255); return true;
                case 8: color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
                default: return false;
            }
        }
        foreach ((string name, uint rgb) in Names)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
                return true;
            }
        }
        return false;
    }

    private static byte Nibble(uint v) => (byte)((v & 0xF) * 17);

    private static readonly (string, uint)[] Names =
    {
        ("red", 0xFF0000), ("green", 0x008000), ("blue", 0x0000FF), ("yellow", 0xFFFF00), ("white", 0xFFFFFF),
        ("black", 0x000000), ("orange", 0xFFA500), ("purple", 0x800080), ("grey", 0x808080), ("gray", 0x808080),
        ("cyan", 0x00FFFF), ("aqua", 0x00FFFF), ("magenta", 0xFF00FF), ("fuchsia", 0xFF00FF), ("lime", 0x00FF00),
        ("brown", 0xA52A2A), ("silver", 0xC0C0C0), ("navy", 0x000080), ("teal", 0x008080), ("maroon", 0x800000),
        ("olive", 0x808000), ("lightblue", 0xADD8E6), ("darkblue", 0x0000A0),
    };
}
