using System.Buffers;

namespace Tavren.Chart;

/// <summary>
/// Cuts chart text into tokens: line feed, carriage return, double quote and comma are tokens of one
/// character; a backslash before a double quote forms one escaped-quote token; anything else runs up to the
/// next of those characters or the next backslash. Concatenating the tokens gives back the text.
/// </summary>
/// <remarks>
/// A token is kept as a range of the text, so reading a chart allocates nothing per token;
/// <see cref="CntToken"/> makes the string only when someone asks for it.
/// </remarks>
public sealed class BeatmapCsvLexer
{
    private static readonly SearchValues<char> Delimiters = SearchValues.Create("\n\r\",\\");

    private readonly string data;
    private int position;
    private int tokenStart;

    public BeatmapCsvLexer(string data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        ReadToken();
    }

    /// <summary>The whole text being read.</summary>
    public string Data => data;

    /// <summary>Index of the next unread character.</summary>
    public int Position => position;

    /// <summary>True when every character has been read into a token.</summary>
    public bool Finished => position >= data.Length;

    /// <summary>The current token, or null at the end of the text.</summary>
    public string? CntToken => HasToken ? data.Substring(tokenStart, position - tokenStart) : null;

    /// <summary>Returns the current token and reads the next one.</summary>
    public string? ConsumeToken()
    {
        string? token = CntToken;
        ReadToken();
        return token;
    }

    internal bool HasToken => position > tokenStart;

    internal int TokenStart => tokenStart;

    internal int TokenEnd => position;

    /// <summary>The character of a one-character delimiter token, or '\0' for any other token (or none).</summary>
    internal char TokenKind
    {
        get
        {
            if (position - tokenStart != 1) return '\0';
            char c = data[tokenStart];
            return c is '\n' or '\r' or '"' or ',' ? c : '\0';
        }
    }

    /// <summary>Moves past the current token without making its string.</summary>
    internal void Skip() => ReadToken();

    private void ReadToken()
    {
        int p = position;
        tokenStart = p;
        if (p >= data.Length) return;
        char c = data[p];
        if (c is '\n' or '\r' or '"' or ',')
        {
            position = p + 1;
            return;
        }
        if (c == '\\' && p + 1 < data.Length && data[p + 1] == '"')
        {
            position = p + 2;
            return;
        }
        int run = data.AsSpan(p + 1).IndexOfAny(Delimiters);
        position = run < 0 ? data.Length : p + 1 + run;
    }
}
