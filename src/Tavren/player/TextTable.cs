using System.Text;
using Tavren.Runtime;
using static Tavren.Player.Localization;

namespace Tavren.Player;

/// <summary>
/// The game's texts by key and language, read from tab-separated UTF-8 text. The first row that is not blank
/// and not a "#" comment is the header: "key", then one IETF tag per column ("en-US", "zh-CN" …). Each further
/// row is a key and its texts in the header's column order; a row may stop early, leaving the later languages
/// without text. In a text, "\n" is a line break, "\t" a tab and "\\" a backslash.
/// </summary>
internal sealed class TextTable
{
    private static readonly int languageCount = Enum.GetValues<LanguageType>().Length;

    // Column of each language (by its number), or −1; and the language columns in header order.
    private readonly int[] columnOf;
    private readonly int[] languageColumns;
    private readonly Dictionary<string, string[]> rows;

    private TextTable(int[] columnOf, int[] languageColumns, Dictionary<string, string[]> rows)
    {
        this.columnOf = columnOf;
        this.languageColumns = languageColumns;
        this.rows = rows;
    }

    public static TextTable Empty { get; } = new(NoColumns(), [], new Dictionary<string, string[]>());

    public int Count => rows.Count;

    /// <summary>
    /// Reads a table. It never fails: a row that cannot be read is skipped with one warning naming its line, so
    /// one bad row costs one text and not every text; a header that cannot be read gives an empty table.
    /// <paramref name="source"/> names the table in the warnings.
    /// </summary>
    public static TextTable Parse(string text, string source)
    {
        string[] lines = text.Split('\n');
        int[]? columnOf = null;
        var languageColumns = new List<int>();
        int columns = 0;
        var rows = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);

        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            string line = lines[i].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            string[] cells = line.Split('\t');

            if (columnOf == null)
            {
                if (!string.Equals(cells[0].Trim(), "key", StringComparison.OrdinalIgnoreCase))
                {
                    Log.Warning($"{source} line {lineNumber}: the first row must be \"key\" followed by language tags; no texts loaded");
                    return Empty;
                }
                columnOf = NoColumns();
                columns = cells.Length - 1;
                for (int c = 1; c < cells.Length; c++)
                {
                    string tag = cells[c].Trim();
                    if (LanguageOfTag(tag) is not LanguageType language)
                        Log.Warning($"{source} line {lineNumber}: column \"{tag}\" names no language of the game; its texts are not used");
                    else if (columnOf[(int)language] >= 0)
                        Log.Warning($"{source} line {lineNumber}: column \"{tag}\" appears twice; the first one is used");
                    else
                    {
                        columnOf[(int)language] = c - 1;
                        languageColumns.Add(c - 1);
                    }
                }
                if (languageColumns.Count == 0)
                {
                    Log.Warning($"{source} line {lineNumber}: the header names no language; no texts loaded");
                    return Empty;
                }
                continue;
            }

            string key = cells[0].Trim();
            string? fault =
                key.Length == 0 ? "the row has no key"
                : cells.Length - 1 > columns ? $"the row has {cells.Length - 1} texts for {columns} columns (a tab inside a text?)"
                : firstLine.TryGetValue(key, out int earlier) ? $"the key {key} is already on line {earlier}"
                : null;
            if (fault != null)
            {
                Log.Warning($"{source} line {lineNumber}: {fault}; row skipped");
                continue;
            }
            var texts = new string[columns];
            for (int c = 0; c < columns; c++) texts[c] = c + 1 < cells.Length ? Unescape(cells[c + 1]) : "";
            rows.Add(key, texts);
            firstLine.Add(key, lineNumber);
        }

        if (columnOf == null)
        {
            Log.Warning($"{source}: no header row; no texts loaded");
            return Empty;
        }
        return new TextTable(columnOf, [.. languageColumns], rows);
    }

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="language"/>; where that has none, in English; where
    /// English has none, in the first language of the header that has one. False when the key is not in the
    /// table or has no text in any language.
    /// </summary>
    public bool TryGet(string key, LanguageType language, out string text)
    {
        text = "";
        if (!rows.TryGetValue(key, out string[]? texts)) return false;
        if (Pick(texts, columnOf[(int)language], ref text) || Pick(texts, columnOf[(int)LanguageType.English], ref text)) return true;
        foreach (int column in languageColumns)
        {
            if (Pick(texts, column, ref text)) return true;
        }
        return false;
    }

    private static bool Pick(string[] texts, int column, ref string text)
    {
        if (column < 0 || texts[column].Length == 0) return false;
        text = texts[column];
        return true;
    }

    private static int[] NoColumns()
    {
        var columns = new int[languageCount];
        Array.Fill(columns, -1);
        return columns;
    }

    private static string Unescape(string cell)
    {
        if (!cell.Contains('\\')) return cell;
        var sb = new StringBuilder(cell.Length);
        for (int i = 0; i < cell.Length; i++)
        {
            char c = cell[i];
            if (c == '\\' && i + 1 < cell.Length)
            {
                char next = cell[i + 1];
                char? decoded = next switch { 'n' => '\n', 't' => '\t', '\\' => '\\', _ => null };
                if (decoded is char d)
                {
                    sb.Append(d);
                    i++;
                    continue;
                }
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
