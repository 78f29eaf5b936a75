/*
 * Builds chart text in one StringBuilder from a model it only reads. Encode writes the version
 * line first, since the decoder demands it there, then properties, the line count, tempos,
 * storyboard objects, notes and events, one record per line. The small helpers render numbers,
 * flags, stamps and quoted text in the forms BeatmapCsvVisitor parses. Cell order and cell count
 * of each record must match its Process methods, which check the count exactly.
 */
using System.Globalization;
using System.Text;

namespace Tavren.Chart;

/// <summary>
/// Writes a <see cref="BeatmapModel"/> as chart text that <see cref="BeatmapCsvVisitor.Decode"/> reads back
/// into the same chart. Chart text carries no theme, editor history or legacy lists: those stay behind.
/// </summary>
public static class BeatmapCsvWriter
{
    public static string Encode(BeatmapModel model)
    {
        // Only a starting size; the builder grows when a chart needs more.
        var sb = new StringBuilder(64 + model.NoteList.Count * 40 + model.AnimationList.Count * 64);
        // Written from the constant, whatever FormatVersionCode the model holds, because the
        // records below follow that format.
        sb.Append("ver,").Append(BeatmapModel.LatestFormatVersionCode).Append('\n');

        StringProp(sb, "Title", model.Title);
        StringProp(sb, "Composer", model.Composer);
        StringProp(sb, "Illustrator", model.Illustrator);
        StringProp(sb, "Beatmapper", model.Beatmapper);
        StringProp(sb, "BeatmapUID", model.BeatmapUID);
        StringProp(sb, "Difficulty", model.Difficulty);
        StringProp(sb, "AudioFile", model.AudioFile);
        StringProp(sb, "IllustrationFile", model.IllustrationFile);
        NumberProp(sb, "DifficultyValue", model.DifficultyValue.ToString("R", CultureInfo.InvariantCulture));
        NumberProp(sb, "PreviewTime", Number(model.PreviewTime));
        NumberProp(sb, "SongOffset", Number(model.SongOffset));

        sb.Append("lns,").Append(model.LineCount).Append('\n');

        // List order is kept because notes and events refer to a tempo by its index.
        foreach (BeatmapModel.BPMData b in model.BPMList)
        {
            sb.Append("tmg,").Append(Number(b.Start)).Append(',').Append(Number(b.BPM)).Append(',')
                .Append(b.BeatsPerBar).Append('\n');
        }
        foreach (BeatmapModel.StoryBoardObject s in model.StoryBoardObjects)
        {
            sb.Append("sbo,").Append((int)s.Type).Append(',');
            Quoted(sb, s.Data);
            sb.Append(',').Append((int)s.Layer).Append('\n');
        }
        foreach (BeatmapModel.NoteData n in model.NoteList)
        {
            sb.Append("not,").Append(n.Line).Append(',').Append(n.BPM).Append(',');
            Stamp(sb, n.From);
            sb.Append(',');
            Stamp(sb, n.To);
            sb.Append(',').Append(n.Type).Append(',').Append(Flag(n.Fake)).Append(',').Append(Flag(n.AP)).Append('\n');
        }
        // The seconds, values and colours that SetRealTime computes are not written; the stamps
        // and the FV and TV texts are enough to compute them again.
        foreach (BeatmapModel.AnimationData a in model.AnimationList)
        {
            sb.Append("ani,").Append(a.BPM).Append(',');
            Stamp(sb, a.FromBeat);
            sb.Append(',');
            Stamp(sb, a.ToBeat);
            sb.Append(',').Append((int)a.Key).Append(',');
            Quoted(sb, a.FV);
            sb.Append(',');
            Quoted(sb, a.TV);
            sb.Append(',').Append((int)a.Data).Append(',').Append(a.I1).Append(',').Append((int)a.Press).Append(',')
                .Append((int)a.Ease).Append(',').Append(Flag(a.ValueExpression)).Append(',');
            Quoted(sb, a.CustomEaseExpression);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// decimal point: 0,5 would split into two cells.
    /// </summary>
    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static char Flag(bool value) => value ? 'T' : 'F';

    /// <summary>
    /// A null Title therefore reads back as "test", and a null BeatmapUID as a newly made one. The
    /// name is written without escaping.
    /// </summary>
    private static void StringProp(StringBuilder sb, string name, string? value)
    {
        if (value == null) return; // the reader's default stands in for a missing text
        sb.Append("prop,\"").Append(name).Append("\",");
        Quoted(sb, value);
        sb.Append('\n');
    }

    /// <summary>
    /// The value stays unquoted because ProcessPROP takes a leading quote as the sign of a string.
    /// </summary>
    private static void NumberProp(StringBuilder sb, string name, string value) =>
        sb.Append("prop,\"").Append(name).Append("\",").Append(value).Append('\n');

    private static void Stamp(StringBuilder sb, int[]? stamp)
    {
        // The exception leaves Encode before any text is returned, so a caller gets no partial
        // chart.
        if (stamp == null) throw new ArgumentException("a note or event has no time stamp");
        for (int i = 0; i < stamp.Length; i++)
        {
            if (i > 0) sb.Append('\t');
            sb.Append(stamp[i]);
        }
    }

    /// <summary>
    /// A JSON string literal. A backslash is written as \u005c, never as two backslashes: the chart lexer
    /// reads a backslash directly before a quote as an escaped quote, so "\\" before the closing quote would
    /// leave the cell open.
    /// </summary>
    private static void Quoted(StringBuilder sb, string? value)
    {
        sb.Append('"');
        foreach (char c in value ?? string.Empty)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\u005c"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
