using System.Text;

namespace Tavren.Chart;

/// <summary>Hands out the non-empty lines of a chart text, one by one, as arrays of cells.</summary>
public sealed class BeatmapCsvReader : IDisposable
{
    private readonly CsvTable result;
    private int idx;

    private BeatmapCsvReader(CsvTable table)
    {
        result = table;
    }

    /// <summary>Parses the whole text up front; fails on a quoted cell that never closes.</summary>
    public static BeatmapCsvReader FromString(string text) =>
        new(new BeatmapCsvParser(new BeatmapCsvLexer(text)).ParseTable());

    public static BeatmapCsvReader FromBytes(byte[] bytes) => FromString(Encoding.UTF8.GetString(bytes));

    /// <summary>Number of non-empty lines.</summary>
    public int Count => result.LineCount;

    /// <summary>The next line's cells, or null when every line has been handed out.</summary>
    public string[]? NextLine()
    {
        if (idx >= result.LineCount) return null;
        int line = idx++;
        var cells = new string[result.CellCount(line)];
        for (int i = 0; i < cells.Length; i++) cells[i] = result.CellString(line, i);
        return cells;
    }

    internal CsvTable Table => result;

    public void Dispose() => result.Dispose();
}
