using System.Buffers;

namespace Tavren.Chart;

/// <summary>
/// Assembles lexer tokens into cells and lines. A cell is always a contiguous piece of the text (tokens are
/// concatenated in order), so the parser records where each cell starts and ends; strings are made only by
/// the public string-returning calls.
/// </summary>
public sealed class BeatmapCsvParser
{
    private readonly BeatmapCsvLexer lexer;

    public BeatmapCsvParser(BeatmapCsvLexer lexer)
    {
        this.lexer = lexer ?? throw new ArgumentNullException(nameof(lexer));
    }

    public BeatmapCsvLexer Lexer => lexer;

    /// <summary>Every line of the text, each as its cells; blank lines give lines of zero cells.</summary>
    public List<string[]> ParseLines()
    {
        var lines = new List<string[]>();
        string data = lexer.Data;
        var cells = new List<string>();
        while (lexer.HasToken)
        {
            SkipLineBreaks();
            cells.Clear();
            ParseLine(static (list, text, start, end) => list.Add(text.Substring(start, end - start)), cells, data);
            lines.Add(cells.ToArray());
        }
        return lines;
    }

    /// <summary>The cells of one line.</summary>
    public string[] ParseLine()
    {
        var cells = new List<string>();
        ParseLine(static (list, text, start, end) => list.Add(text.Substring(start, end - start)), cells, lexer.Data);
        return cells.ToArray();
    }

    /// <summary>One cell: quoted when it begins with a double quote, else normal.</summary>
    public string ParseCell()
    {
        (int start, int end) = ParseCellRange();
        return lexer.Data.Substring(start, end - start);
    }

    /// <summary>A quoted cell, quotes and escapes kept; fails when the closing quote is missing.</summary>
    public string ParseQuotedCell()
    {
        (int start, int end) = ParseQuotedCellRange();
        return lexer.Data.Substring(start, end - start);
    }

    /// <summary>The inside of a quoted cell after its opening quote, up to and including the closing quote.</summary>
    public string ParseQuotedInfo()
    {
        int start = lexer.HasToken ? lexer.TokenStart : lexer.Position;
        int end = ParseQuotedInfoEnd();
        return lexer.Data.Substring(start, end - start);
    }

    /// <summary>A cell that runs to the next comma or line break; double quotes inside it are plain text.</summary>
    public string ParseNormalCell()
    {
        (int start, int end) = ParseNormalCellRange();
        return lexer.Data.Substring(start, end - start);
    }

    /// <summary>Parses the whole text into a table of cell ranges, dropping lines of zero cells.</summary>
    internal CsvTable ParseTable()
    {
        var table = new CsvTable(lexer.Data);
        try
        {
            while (lexer.HasToken)
            {
                SkipLineBreaks();
                table.BeginLine();
                ParseLine(static (t, _, start, end) => t.AddCell(start, end), table, lexer.Data);
                table.EndLine();
            }
        }
        catch
        {
            table.Dispose();
            throw;
        }
        return table;
    }

    private void SkipLineBreaks()
    {
        while (lexer.TokenKind is '\r' or '\n') lexer.Skip();
    }

    private void ParseLine<TState>(Action<TState, string, int, int> addCell, TState state, string data)
    {
        if (!lexer.HasToken) return;
        (int start, int end) = ParseCellRange();
        addCell(state, data, start, end);
        while (lexer.TokenKind == ',')
        {
            lexer.Skip();
            (start, end) = ParseCellRange();
            addCell(state, data, start, end);
        }
    }

    private (int start, int end) ParseCellRange() =>
        lexer.TokenKind == '"' ? ParseQuotedCellRange() : ParseNormalCellRange();

    private (int start, int end) ParseNormalCellRange()
    {
        int start = lexer.HasToken ? lexer.TokenStart : lexer.Position;
        while (lexer.HasToken && lexer.TokenKind is not (',' or '\r' or '\n')) lexer.Skip();
        return (start, lexer.HasToken ? lexer.TokenStart : lexer.Position);
    }

    private (int start, int end) ParseQuotedCellRange()
    {
        int start = lexer.TokenStart;
        lexer.Skip(); // the opening quote
        return (start, ParseQuotedInfoEnd());
    }

    private int ParseQuotedInfoEnd()
    {
        while (lexer.HasToken && lexer.TokenKind != '"') lexer.Skip();
        if (!lexer.HasToken)
        {
            throw new ArgumentOutOfRangeException(null, "a quoted cell is not closed before the end of the text");
        }
        int end = lexer.TokenEnd;
        lexer.Skip(); // the closing quote
        return end;
    }
}

/// <summary>
/// Parsed chart text as ranges: cell i spans [bounds[2i], bounds[2i+1]) of the text, and line j holds the
/// cells from lineStarts[j] to lineStarts[j+1]. The arrays come from the shared pool and go back on dispose.
/// </summary>
internal sealed class CsvTable : IDisposable
{
    public readonly string Text;
    private int[] bounds;
    private int[] lineStarts;
    private int cellCount;
    private int lineCount;
    private int currentLineStart;

    public CsvTable(string text)
    {
        Text = text;
        // About one cell for every eight characters of chart text; the arrays grow if that is short.
        bounds = ArrayPool<int>.Shared.Rent(Math.Max(64, text.Length / 4));
        lineStarts = ArrayPool<int>.Shared.Rent(Math.Max(16, text.Length / 48));
    }

    public int LineCount => lineCount;

    public int CellCount(int line) => LineEnd(line) - lineStarts[line];

    public ReadOnlySpan<char> Cell(int line, int cell)
    {
        int i = lineStarts[line] + cell;
        return Text.AsSpan(bounds[2 * i], bounds[2 * i + 1] - bounds[2 * i]);
    }

    public int CellStart(int line, int cell) => bounds[2 * (lineStarts[line] + cell)];

    public string CellString(int line, int cell) => Cell(line, cell).ToString();

    public void BeginLine() => currentLineStart = cellCount;

    public void AddCell(int start, int end)
    {
        if (2 * cellCount + 2 > bounds.Length) bounds = Grow(bounds, 2 * cellCount + 2);
        bounds[2 * cellCount] = start;
        bounds[2 * cellCount + 1] = end;
        cellCount++;
    }

    public void EndLine()
    {
        if (cellCount == currentLineStart) return; // a line of zero cells is dropped
        if (lineCount + 2 > lineStarts.Length) lineStarts = Grow(lineStarts, lineCount + 2);
        lineStarts[lineCount++] = currentLineStart;
        lineStarts[lineCount] = cellCount;
    }

    private int LineEnd(int line) => line + 1 < lineCount ? lineStarts[line + 1] : cellCount;

    private static int[] Grow(int[] array, int needed)
    {
        int[] bigger = ArrayPool<int>.Shared.Rent(Math.Max(needed, array.Length * 2));
        Array.Copy(array, bigger, array.Length);
        ArrayPool<int>.Shared.Return(array);
        return bigger;
    }

    public void Dispose()
    {
        if (bounds.Length != 0) ArrayPool<int>.Shared.Return(bounds);
        if (lineStarts.Length != 0) ArrayPool<int>.Shared.Return(lineStarts);
        bounds = Array.Empty<int>();
        lineStarts = Array.Empty<int>();
    }
}
