/*
 * Decodes the text form of a chart into a new model from a table of cells. Decode checks the
 * version line, counts the records to size the lists, then picks a handler for each later line by
 * its first cell. Each handler checks the cell count, converts the cells through the shared
 * helpers and stores the result, so list order is text order, and notes and events name their
 * tempo by that order. Index ranges are not checked here; BeatmapEditorExtension does that on the
 * finished model.
 */
using System.Globalization;

namespace Tavren.Chart;

/// <summary>
/// Turns chart text into a <see cref="BeatmapModel"/>: checks the version line, then fills the model record by
/// record. Stops at the first bad record; nothing is repaired or skipped.
/// </summary>
public static class BeatmapCsvVisitor
{
    public static readonly CultureInfo ParseCulture = BeatmapModel.ParseCulture;

    /// <summary>
    /// Record tags, compared case-sensitively with a line's first cell. BeatmapCsvWriter spells the
    /// same tags as literals, so a change here must be made there too.
    /// </summary>
    public const string VER = "ver";
    public const string PROP = "prop";
    public const string TMG = "tmg";
    public const string LNS = "lns";
    public const string SBO = "sbo";
    public const string NOT = "not";
    public const string ANI = "ani";

    /// <summary>
    /// Allows surrounding white space and a leading sign but no decimal point: "-3" passes, "3.0"
    /// fails.
    /// </summary>
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>
    /// Reads a whole chart text. Errors: <see cref="ArgumentException"/> (version line, cell counts),
    /// <see cref="ArgumentOutOfRangeException"/> (unknown record, unclosed quote), <see cref="FormatException"/>
    /// (numbers) and <see cref="System.Text.Json.JsonException"/> (string cells).
    /// </summary>
    public static BeatmapModel Decode(string text)
    {
        using BeatmapCsvReader reader = BeatmapCsvReader.FromString(text);
        return Decode(reader.Table);
    }

    internal static BeatmapModel Decode(CsvTable t)
    {
        // These values remain where the text has no matching prop record.
        var model = new BeatmapModel
        {
            Beatmapper = "test",
            Title = "test",
            Illustrator = "test",
            Composer = "test",
            Difficulty = "Special",
            FormatVersionCode = BeatmapModel.LatestFormatVersionCode,
        };
        // Refuses text of another format before its records are read. Its errors arise outside the
        // try and carry no ChartLine.
        VersionGuard(t);
        Reserve(model, t);

        // A second lns record fails the test on this flag and ends in the throw, so the line count
        // is set at most once.
        bool linesSeen = false;
        for (int line = 1; line < t.LineCount; line++)
        {
            try
            {
                ReadOnlySpan<char> tag = t.Cell(line, 0);
                if (tag.SequenceEqual(NOT)) ProcessNOT(model, t, line);
                else if (tag.SequenceEqual(ANI)) ProcessPFM(model, t, line);
                else if (tag.SequenceEqual(TMG)) ProcessTMG(model, t, line);
                else if (tag.SequenceEqual(SBO)) ProcessSBO(model, t, line);
                else if (tag.SequenceEqual(PROP)) ProcessPROP(model, t, line);
                else if (tag.SequenceEqual(LNS) && !linesSeen)
                {
                    ProcessLNS(model, t, line);
                    linesSeen = true;
                }
                else throw new ArgumentOutOfRangeException("not acceptable primitive " + Shown(tag));
            }
            catch (Exception e) when (e is ArgumentException or FormatException or System.Text.Json.JsonException)
            {
                e.Data["ChartLine"] = LineNumberAt(t.Text, t.CellStart(line, 0));
                throw;
            }
        }
        return model;
    }

    /// <summary>1-based line of the text at which a character offset lies; used only to point at errors.</summary>
    private static int LineNumberAt(string text, int offset) => text.AsSpan(0, offset).Count('\n') + 1;

    private static void VersionGuard(CsvTable t)
    {
        if (t.LineCount == 0 || t.CellCount(0) < 2 || !t.Cell(0, 0).SequenceEqual(VER))
        {
            throw new ArgumentException("no version tag at the first line");
        }
        ReadOnlySpan<char> version = t.Cell(0, 1);
        if (!version.SequenceEqual("7")) throw new ArgumentException("version not supported, ver: " + version.ToString());
    }

    /// <summary>Sizes the lists once from the record counts, so they do not regrow while filling.</summary>
    private static void Reserve(BeatmapModel model, CsvTable t)
    {
        int notes = 0, events = 0, tempos = 0, boards = 0;
        for (int line = 1; line < t.LineCount; line++)
        {
            ReadOnlySpan<char> tag = t.Cell(line, 0);
            // All four counted tags have three characters; a counted tag of another length would
            // need this test changed.
            if (tag.Length != 3) continue;
            if (tag.SequenceEqual(NOT)) notes++;
            else if (tag.SequenceEqual(ANI)) events++;
            else if (tag.SequenceEqual(TMG)) tempos++;
            else if (tag.SequenceEqual(SBO)) boards++;
        }
        // Setting Capacity below Count throws, so this must run while the lists are still empty.
        model.NoteList.Capacity = notes;
        model.AnimationList.Capacity = events;
        model.BPMList.Capacity = tempos;
        model.StoryBoardObjects.Capacity = boards;
    }

    private static void GuardCellsCount(CsvTable t, int line, int count)
    {
        // The count includes the tag and must match exactly: a tmg record has the tag and three
        // values, and five cells fail just as three do.
        if (t.CellCount(line) != count) throw new ArgumentException("arguments count not enough");
    }

    private static void ProcessTMG(BeatmapModel model, CsvTable t, int line)
    {
        GuardCellsCount(t, line, 4);
        // The record is built in full before Add, so a cell that fails to parse adds nothing.
        // Notes and events refer to a tempo by its position here.
        model.BPMList.Add(new BeatmapModel.BPMData
        {
            Start = ToFloat(t.Cell(line, 1)),
            BPM = ToFloat(t.Cell(line, 2)),
            BeatsPerBar = ToInt(t.Cell(line, 3)),
        });
    }

    private static void ProcessLNS(BeatmapModel model, CsvTable t, int line)
    {
        GuardCellsCount(t, line, 2);
        model.LineCount = ToInt(t.Cell(line, 1));
    }

    private static void ProcessSBO(BeatmapModel model, CsvTable t, int line)
    {
        GuardCellsCount(t, line, 4);
        model.StoryBoardObjects.Add(new BeatmapModel.StoryBoardObject
        {
            Type = (StoryBoardType)ToInt(t.Cell(line, 1)),
            Data = CellToString(t.Cell(line, 2)),
            Layer = (StoryBoardLayer)ToInt(t.Cell(line, 3)),
        });
    }

    private static void ProcessNOT(BeatmapModel model, CsvTable t, int line)
    {
        GuardCellsCount(t, line, 8);
        // A note may stand before the tmg record it names, because the tempo index is only stored
        // here and looked up later by ToRealTime.
        model.NoteList.Add(new BeatmapModel.NoteData
        {
            Line = ToInt(t.Cell(line, 1)),
            BPM = ToInt(t.Cell(line, 2)),
            From = ToTimeStamp(t.Cell(line, 3)),
            To = ToTimeStamp(t.Cell(line, 4)),
            Type = ToInt(t.Cell(line, 5)),
            Fake = ToFlag(t.Cell(line, 6)),
            AP = ToFlag(t.Cell(line, 7)),
        });
    }

    /// <summary>An "ani" record: one animation event.</summary>
    private static void ProcessPFM(BeatmapModel model, CsvTable t, int line)
    {
        GuardCellsCount(t, line, 13);
        // FV and TV stay as text; SetRealTime later turns them into numbers or colours and fills
        // the seconds from the stamps, which needs the tempo list complete.
        model.AnimationList.Add(new BeatmapModel.AnimationData
        {
            BPM = ToInt(t.Cell(line, 1)),
            FromBeat = ToTimeStamp(t.Cell(line, 2)),
            ToBeat = ToTimeStamp(t.Cell(line, 3)),
            Key = (AnimationKey)ToInt(t.Cell(line, 4)),
            FV = CellToString(t.Cell(line, 5)),
            TV = CellToString(t.Cell(line, 6)),
            Data = (AnimationDataType)ToInt(t.Cell(line, 7)),
            I1 = ToInt(t.Cell(line, 8)),
            Press = (AnimationEasePress)ToInt(t.Cell(line, 9)),
            Ease = (AnimationEaseType)ToInt(t.Cell(line, 10)),
            ValueExpression = ToFlag(t.Cell(line, 11)),
            CustomEaseExpression = CellToString(t.Cell(line, 12)),
        });
    }

    private static void ProcessPROP(BeatmapModel model, CsvTable t, int line)
    {
        GuardCellsCount(t, line, 3);
        ReadOnlySpan<char> value = t.Cell(line, 2);
        if (value.Length == 0 || value[0] != '"')
        {
            // The number is read before the name is looked at: a bad number fails under any name.
            double number = ToDouble(value);
            switch (CellToString(t.Cell(line, 1)))
            {
                case "DifficultyValue": model.DifficultyValue = number; break;
                case "PreviewTime": model.PreviewTime = (float)number; break;
                case "SongOffset": model.SongOffset = (float)number; break;
            }
            return;
        }
        string name = CellToString(t.Cell(line, 1));
        // The value is decoded only under a listed name, so a bad literal under another name
        // raises no error.
        switch (name)
        {
            case "Title": model.Title = CellToString(value); break;
            case "Composer": model.Composer = CellToString(value); break;
            case "Illustrator": model.Illustrator = CellToString(value); break;
            case "Beatmapper": model.Beatmapper = CellToString(value); break;
            case "BeatmapUID": model.BeatmapUID = CellToString(value); break;
            case "Difficulty": model.Difficulty = CellToString(value); break;
            case "AudioFile": model.AudioFile = CellToString(value); break;
            case "IllustrationFile": model.IllustrationFile = CellToString(value); break;
        }
    }

    /// <summary>A string cell: a JSON string literal, escapes resolved.</summary>
    public static string CellToString(ReadOnlySpan<char> cell) => JSONExtension.ParserJsonString(cell);

    /// <summary>A time stamp: TAB-separated integers [whole, numerator, denominator].</summary>
    public static int[] ToTimeStamp(ReadOnlySpan<char> cell)
    {
        // Two tabs give three parts: 1, 0 and 4 separated by tabs become [1, 0, 4]. An empty cell
        // still counts as one part and fails in ToInt.
        int parts = cell.Count('\t') + 1;
        var stamp = new int[parts];
        for (int i = 0; i < parts; i++)
        {
            int tab = cell.IndexOf('\t');
            ReadOnlySpan<char> part = tab < 0 ? cell : cell[..tab];
            stamp[i] = ToInt(part);
            cell = tab < 0 ? default : cell[(tab + 1)..];
        }
        return stamp;
    }

    /// <summary>
    /// Only a single capital T is true; F, a small t and an empty cell give false without an error.
    /// </summary>
    private static bool ToFlag(ReadOnlySpan<char> cell) => cell.Length == 1 && cell[0] == 'T';

    private static int ToInt(ReadOnlySpan<char> cell)
    {
        if (int.TryParse(cell, IntegerStyle, ParseCulture, out int value)) return value;
        throw NumberError(cell, "an integer");
    }

    private static float ToFloat(ReadOnlySpan<char> cell)
    {
        if (float.TryParse(cell, FloatStyle, ParseCulture, out float value)) return value;
        throw NumberError(cell, "a number");
    }

    private static double ToDouble(ReadOnlySpan<char> cell)
    {
        if (double.TryParse(cell, FloatStyle, ParseCulture, out double value)) return value;
        throw NumberError(cell, "a number");
    }

    /// <summary>A cell as shown in an error: a line of garbage can be megabytes long.</summary>
    private static string Shown(ReadOnlySpan<char> cell) => cell.Length <= 40 ? cell.ToString() : cell[..37].ToString() + "...";

    private static FormatException NumberError(ReadOnlySpan<char> cell, string what)
    {
        string shown = Shown(cell);
        if (System.Numerics.BigInteger.TryParse(cell, IntegerStyle, ParseCulture, out _))
        {
            return new FormatException($"{shown} is out of range: expected {what} from {int.MinValue} to {int.MaxValue}.");
        }
        return new FormatException($"'{shown}' is not {what}.");
    }
}
