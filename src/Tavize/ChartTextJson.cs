using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tavize;

/// <summary>
/// Renders chart text as the game's chart JSON: the member names of its chart model, so the game's JSON
/// reader turns this output into the same chart that its text reader makes of the text.
/// </summary>
/// <remarks>
/// The converter cannot see the game's model, so this is a second, record-level reader of the text. It
/// follows the same rules: the tokenising of quoted cells (a backslash before a quote does not close the
/// cell), the version line "ver,7", exact cell counts per record, one "lns" record, "en" numbers, "T" flags,
/// TAB-separated time stamps and string cells read as JSON string literals. It stops at the first bad record.
/// Only what chart text can express is written; the play-time members of animation events are left out and
/// take their defaults when read. A chart without a "BeatmapUID" property gets a fresh random one, as the
/// game's reader gives it.
/// </remarks>
internal static class ChartTextJson
{
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;
    private static readonly CultureInfo En = CultureInfo.InvariantCulture;

    /// <summary>Chart JSON in UTF-8; fails with a <see cref="ChartTextException"/> on the first bad record.</summary>
    public static byte[] Render(string text)
    {
        List<List<Range>> lines = CellsOf(text);
        if (lines.Count == 0 || lines[0].Count < 2 || !Cell(text, lines[0][0]).SequenceEqual("ver"))
        {
            throw new ChartTextException("no version tag at the first line");
        }
        ReadOnlySpan<char> version = Cell(text, lines[0][1]);
        if (!version.SequenceEqual("7")) throw new ChartTextException("version not supported, ver: " + version.ToString());

        var header = new Header();
        var tempos = new ListWriter();
        var notes = new ListWriter();
        var events = new ListWriter();
        var boards = new ListWriter();
        bool linesSeen = false;
        for (int i = 1; i < lines.Count; i++)
        {
            List<Range> cells = lines[i];
            try
            {
                switch (Cell(text, cells[0]))
                {
                    case "tmg": Tempo(text, cells, tempos.Writer); break;
                    case "not": Note(text, cells, notes.Writer); break;
                    case "ani": Event(text, cells, events.Writer); break;
                    case "sbo": Board(text, cells, boards.Writer); break;
                    case "prop": Property(text, cells, header); break;
                    case "lns" when !linesSeen:
                        Count(cells, 2);
                        header.LineCount = Int(text, cells[1]);
                        linesSeen = true;
                        break;
                    default: throw new ChartTextException("not acceptable primitive " + Cell(text, cells[0]).ToString());
                }
            }
            catch (ChartTextException e)
            {
                throw new ChartTextException($"chart line {LineNumberAt(text, cells[0].Start.Value)}: {e.Message}");
            }
        }

        var output = new ArrayBufferWriter<byte>(text.Length * 2 + 512);
        using (var w = new Utf8JsonWriter(output))
        {
            w.WriteStartObject();
            w.WriteStartArray("Contributors");
            w.WriteEndArray();
            w.WriteString("Title", header.Title);
            w.WriteString("Composer", header.Composer);
            w.WriteString("Illustrator", header.Illustrator);
            w.WriteString("Beatmapper", header.Beatmapper);
            w.WriteString("BeatmapUID", header.BeatmapUID ?? Guid.NewGuid().ToString("D"));
            w.WriteString("Difficulty", header.Difficulty);
            WriteNumber(w, "DifficultyValue", header.DifficultyValue);
            w.WriteString("AudioFile", header.AudioFile);
            w.WriteString("IllustrationFile", header.IllustrationFile);
            WriteNumber(w, "PreviewTime", header.PreviewTime);
            WriteNumber(w, "SongOffset", header.SongOffset);
            w.WriteNumber("UITheme", 0);
            w.WriteNumber("FormatVersionCode", 7);
            tempos.WriteTo(w, "BPMList");
            notes.WriteTo(w, "NoteList");
            w.WriteStartArray("LineList");
            w.WriteEndArray();
            w.WriteNumber("LineCount", header.LineCount);
            w.WriteStartArray("PerformanceList");
            w.WriteEndArray();
            events.WriteTo(w, "AnimationList");
            boards.WriteTo(w, "StoryBoardObjects");
            w.WriteEndObject();
        }
        return output.WrittenSpan.ToArray();
    }

    private sealed class Header
    {
        public string Title = "test", Composer = "test", Illustrator = "test", Beatmapper = "test", Difficulty = "Special";
        public string? BeatmapUID, AudioFile, IllustrationFile;
        public double DifficultyValue;
        public float PreviewTime = -1f, SongOffset;
        public int LineCount;
    }

    /// <summary>One JSON array built on the side, because properties may follow the records in the text.</summary>
    private sealed class ListWriter
    {
        private readonly ArrayBufferWriter<byte> buffer = new();
        public readonly Utf8JsonWriter Writer;

        public ListWriter()
        {
            Writer = new Utf8JsonWriter(buffer);
            Writer.WriteStartArray();
        }

        public void WriteTo(Utf8JsonWriter target, string name)
        {
            Writer.WriteEndArray();
            Writer.Flush();
            target.WritePropertyName(name);
            target.WriteRawValue(buffer.WrittenSpan, skipInputValidation: true);
            Writer.Dispose();
        }
    }

    private static void Tempo(string text, List<Range> c, Utf8JsonWriter w)
    {
        Count(c, 4);
        w.WriteStartObject();
        WriteNumber(w, "Start", Float(text, c[1]));
        WriteNumber(w, "BPM", Float(text, c[2]));
        w.WriteNumber("BeatsPerBar", Int(text, c[3]));
        w.WriteEndObject();
    }

    private static void Note(string text, List<Range> c, Utf8JsonWriter w)
    {
        Count(c, 8);
        w.WriteStartObject();
        w.WriteNumber("Line", Int(text, c[1]));
        w.WriteNumber("BPM", Int(text, c[2]));
        Stamp(w, "From", text, c[3]);
        Stamp(w, "To", text, c[4]);
        w.WriteNumber("Type", Int(text, c[5]));
        w.WriteBoolean("Fake", Flag(text, c[6]));
        w.WriteBoolean("AP", Flag(text, c[7]));
        w.WriteEndObject();
    }

    private static void Event(string text, List<Range> c, Utf8JsonWriter w)
    {
        Count(c, 13);
        w.WriteStartObject();
        w.WriteNumber("BPM", Int(text, c[1]));
        Stamp(w, "FromBeat", text, c[2]);
        Stamp(w, "ToBeat", text, c[3]);
        w.WriteNumber("Key", Int(text, c[4]));
        w.WriteString("FV", Str(text, c[5]));
        w.WriteString("TV", Str(text, c[6]));
        w.WriteNumber("Data", Int(text, c[7]));
        w.WriteNumber("I1", Int(text, c[8]));
        w.WriteNumber("Press", Int(text, c[9]));
        w.WriteNumber("Ease", Int(text, c[10]));
        w.WriteBoolean("ValueExpression", Flag(text, c[11]));
        w.WriteString("CustomEaseExpression", Str(text, c[12]));
        w.WriteEndObject();
    }

    private static void Board(string text, List<Range> c, Utf8JsonWriter w)
    {
        Count(c, 4);
        w.WriteStartObject();
        w.WriteNumber("Type", Int(text, c[1]));
        w.WriteString("Data", Str(text, c[2]));
        w.WriteBoolean("ShowUponPlay", false);
        w.WriteNumber("Layer", Int(text, c[3]));
        w.WriteEndObject();
    }

    private static void Property(string text, List<Range> c, Header h)
    {
        Count(c, 3);
        ReadOnlySpan<char> value = Cell(text, c[2]);
        if (value.Length == 0 || value[0] != '"')
        {
            // The number is read before the name, so a bad number fails under any name.
            double number = Double(value);
            switch (Str(text, c[1]))
            {
                case "DifficultyValue": h.DifficultyValue = number; break;
                case "PreviewTime": h.PreviewTime = (float)number; break;
                case "SongOffset": h.SongOffset = (float)number; break;
            }
            return;
        }
        // A quoted value is decoded only under a known name; under any other it is ignored unread.
        switch (Str(text, c[1]))
        {
            case "Title": h.Title = Str(text, c[2]); break;
            case "Composer": h.Composer = Str(text, c[2]); break;
            case "Illustrator": h.Illustrator = Str(text, c[2]); break;
            case "Beatmapper": h.Beatmapper = Str(text, c[2]); break;
            case "BeatmapUID": h.BeatmapUID = Str(text, c[2]); break;
            case "Difficulty": h.Difficulty = Str(text, c[2]); break;
            case "AudioFile": h.AudioFile = Str(text, c[2]); break;
            case "IllustrationFile": h.IllustrationFile = Str(text, c[2]); break;
        }
    }

    private static void Count(List<Range> cells, int count)
    {
        if (cells.Count != count) throw new ChartTextException("arguments count not enough");
    }

    private static ReadOnlySpan<char> Cell(string text, Range r) => text.AsSpan()[r];

    private static int Int(string text, Range r) => Int(Cell(text, r));

    private static int Int(ReadOnlySpan<char> cell) =>
        int.TryParse(cell, IntegerStyle, En, out int v) ? v : throw NumberError(cell);

    private static float Float(string text, Range r) =>
        float.TryParse(Cell(text, r), FloatStyle, En, out float v) ? v : throw NumberError(Cell(text, r));

    private static double Double(ReadOnlySpan<char> cell) =>
        double.TryParse(cell, FloatStyle, En, out double v) ? v : throw NumberError(cell);

    private static bool Flag(string text, Range r) => Cell(text, r) is "T";

    private static void Stamp(Utf8JsonWriter w, string name, string text, Range r)
    {
        w.WriteStartArray(name);
        ReadOnlySpan<char> cell = Cell(text, r);
        while (true)
        {
            int tab = cell.IndexOf('\t');
            w.WriteNumberValue(Int(tab < 0 ? cell : cell[..tab]));
            if (tab < 0) break;
            cell = cell[(tab + 1)..];
        }
        w.WriteEndArray();
    }

    /// <summary>A string cell: exactly one JSON string literal, JSON white space around it allowed.</summary>
    private static string Str(string text, Range r)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text[r]);
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (reader.Read() && reader.TokenType == JsonTokenType.String)
            {
                string value = reader.GetString()!;
                if (!reader.Read()) return value;
            }
        }
        catch (JsonException)
        {
        }
        catch (InvalidOperationException)
        {
        }
        throw new ChartTextException("a string cell is not a JSON string literal: " + Shorten(text[r]));
    }

    /// <summary>Named values such as NaN are written as text, the way the game's JSON form writes them.</summary>
    private static void WriteNumber(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(En));
    }

    private static void WriteNumber(Utf8JsonWriter w, string name, float value)
    {
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(En));
    }

    private static ChartTextException NumberError(ReadOnlySpan<char> cell) =>
        new($"'{Shorten(cell.ToString())}' is not a number");

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    private static int LineNumberAt(string text, int offset) => text.AsSpan(0, offset).Count('\n') + 1;

    // ---- cells -----------------------------------------------------------------------------------

    /// <summary>
    /// Cuts the text into lines of cell ranges, dropping lines without cells. Tokens: line feed, carriage
    /// return, comma and double quote stand alone; a backslash and a double quote together are one token
    /// (an escaped quote, never a closing one); any other run reaches up to the next of those characters or
    /// backslash. A cell that begins with a quote runs to the next lone quote token; any other cell to the next
    /// comma or line break. Text straight after a closing quote starts a new line.
    /// </summary>
    private static List<List<Range>> CellsOf(string text)
    {
        var lines = new List<List<Range>>();
        var lexer = new Lexer(text);
        while (lexer.HasToken)
        {
            while (lexer.Kind is '\r' or '\n') lexer.Next();
            if (!lexer.HasToken) break;
            var cells = new List<Range>();
            cells.Add(ReadCell(ref lexer));
            while (lexer.Kind == ',')
            {
                lexer.Next();
                cells.Add(ReadCell(ref lexer));
            }
            lines.Add(cells);
        }
        return lines;
    }

    private static Range ReadCell(ref Lexer lexer)
    {
        int start = lexer.Start;
        if (lexer.Kind == '"')
        {
            lexer.Next();
            while (lexer.HasToken && lexer.Kind != '"') lexer.Next();
            if (!lexer.HasToken) throw new ChartTextException("a quoted cell is not closed before the end of the text");
            int end = lexer.End;
            lexer.Next();
            return start..end;
        }
        while (lexer.HasToken && lexer.Kind is not (',' or '\r' or '\n')) lexer.Next();
        return start..lexer.Start;
    }

    private struct Lexer
    {
        private static readonly SearchValues<char> Delimiters = SearchValues.Create("\n\r\",\\");
        private readonly string text;
        public int Start;
        public int End;

        public Lexer(string text)
        {
            this.text = text;
            Start = End = 0;
            Next();
        }

        public readonly bool HasToken => End > Start;

        /// <summary>The character of a one-character delimiter token, else '\0'.</summary>
        public readonly char Kind => End - Start == 1 && text[Start] is '\n' or '\r' or '"' or ',' ? text[Start] : '\0';

        public void Next()
        {
            Start = End;
            if (Start >= text.Length) return;
            char c = text[Start];
            if (c is '\n' or '\r' or '"' or ',') End = Start + 1;
            else if (c == '\\' && Start + 1 < text.Length && text[Start + 1] == '"') End = Start + 2;
            else
            {
                int run = text.AsSpan(Start + 1).IndexOfAny(Delimiters);
                End = run < 0 ? text.Length : Start + 1 + run;
            }
        }
    }
}
