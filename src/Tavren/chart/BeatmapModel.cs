using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Color = Tavren.Runtime.Color;

namespace Tavren.Chart;

/// <summary>
/// One chart: one difficulty of one song. Times are stored as beat stamps relative to a tempo segment
/// and turned into seconds when a play is built.
/// </summary>
public sealed class BeatmapModel
{
    /// <summary>The chart format version this game reads and writes.</summary>
    public const int LatestFormatVersionCode = 7;

    /// <summary>Number culture of chart text: "." decimal point, "," group separator.</summary>
    public static readonly CultureInfo ParseCulture = CreateParseCulture();

    public List<EditorContributors> Contributors = new();
    public string Title = null!;
    public string Composer = null!;
    public string Illustrator = null!;
    public string Beatmapper = null!;
    public string BeatmapUID = Guid.NewGuid().ToString("D");
    public string Difficulty = null!;
    public double DifficultyValue;
    public string AudioFile = null!;
    public string IllustrationFile = null!;
    public float PreviewTime = -1f;
    public float SongOffset;
    public Theme UITheme;
    public int FormatVersionCode;
    public List<BPMData> BPMList = new();
    public List<NoteData> NoteList = new();
    public List<LineData> LineList = new();
    public int LineCount;
    public List<AnimationData> PerformanceList = new();
    public List<AnimationData> AnimationList = new();
    public List<StoryBoardObject> StoryBoardObjects = new();

    private int comboCountCache = -1;

    /// <summary>Start and end of a note in chart seconds, without any player delay.</summary>
    public (float start, float end) ToRealTime(NoteData note)
    {
        BPMData b = BPMList[note.BPM];
        float secondsPerBeat = 60f / b.BPM;
        return (b.Start + note.FromBeat * secondsPerBeat, b.Start + note.ToBeat * secondsPerBeat);
    }

    /// <summary>
    /// Length of the countdown before the music: at least 3 s, and at least 3 s before the game time of
    /// the first real note in list order. <paramref name="delay"/> is the play's game time minus chart time
    /// in seconds (the player's delay less the song offset).
    /// </summary>
    public float PrepareDuration(float delay)
    {
        List<NoteData> notes = NoteList;
        for (int i = 0; i < notes.Count; i++)
        {
            if (notes[i].Fake) continue;
            float t = ToRealTime(notes[i]).start;
            return MathF.Max(3f, 3f - t - delay);
        }
        return 3f;
    }

    /// <summary>
    /// The chart's maximum combo: one per real note, one more for the end of a hold. Memoised on first call.
    /// </summary>
    public int ComboCount()
    {
        if (comboCountCache != -1) return comboCountCache;
        int n = 0;
        List<NoteData> notes = NoteList;
        for (int i = 0; i < notes.Count; i++)
        {
            NoteData note = notes[i];
            if (note.Fake) continue;
            n++;
            if (note.Type == 0 && MathF.Abs(note.FromBeat - note.ToBeat) > 0.001f) n++;
        }
        comboCountCache = n;
        return n;
    }

    // ---- JSON form -------------------------------------------------------------------------------

    public string ToJson() => JsonSerializer.Serialize(this, BeatmapJsonContext.Default.BeatmapModel);

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, BeatmapJsonContext.Default.BeatmapModel);

    public static string Serialize(BeatmapModel model) => model.ToJson();

    /// <summary>Reads a chart from its JSON form; fails with a <see cref="JsonException"/> on bad JSON.</summary>
    public static BeatmapModel DeSerialize(string json) =>
        Normalise(JsonSerializer.Deserialize(json, BeatmapJsonContext.Default.BeatmapModel));

    public static BeatmapModel FromJsonBytes(ReadOnlySpan<byte> utf8Json) =>
        Normalise(JsonSerializer.Deserialize(utf8Json, BeatmapJsonContext.Default.BeatmapModel));

    /// <summary>
    /// Reads a chart file in the JSON form. An empty file, or one the JSON reader cannot read, fails with an
    /// <see cref="InvalidDataException"/> naming the file.
    /// </summary>
    public static BeatmapModel Read(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        if (data.AsSpan().IndexOfAnyExcept(" \t\r\n"u8) < 0) throw new InvalidDataException(path + ": the chart file is empty");
        try
        {
            return FromJsonBytes(data);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + ": not a readable chart: " + e.Message, e);
        }
    }

    public void Export(string path)
    {
        // Write beside the target and move over it, so a failed write never leaves half a chart.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, ToJsonBytes());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// A chart file may leave lists out or write them as null; the rest of the game expects lists to exist.
    /// A null entry inside a list has no meaning at all and is rejected.
    /// </summary>
    private static BeatmapModel Normalise(BeatmapModel? model)
    {
        if (model == null) throw new JsonException("chart JSON holds no chart (null)");
        model.Contributors ??= new();
        model.BPMList ??= new();
        model.NoteList ??= new();
        model.LineList ??= new();
        model.PerformanceList ??= new();
        model.AnimationList ??= new();
        model.StoryBoardObjects ??= new();
        RejectNullEntries(model.Contributors, nameof(Contributors));
        RejectNullEntries(model.BPMList, nameof(BPMList));
        RejectNullEntries(model.NoteList, nameof(NoteList));
        RejectNullEntries(model.LineList, nameof(LineList));
        RejectNullEntries(model.PerformanceList, nameof(PerformanceList));
        RejectNullEntries(model.AnimationList, nameof(AnimationList));
        RejectNullEntries(model.StoryBoardObjects, nameof(StoryBoardObjects));
        return model;
    }

    private static void RejectNullEntries<T>(List<T> list, string name) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == null) throw new JsonException($"chart JSON: {name}[{i}] is null");
        }
    }

    private static CultureInfo CreateParseCulture()
    {
        // Built by hand rather than looked up, so parsing never depends on the machine's culture data.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        NumberFormatInfo nf = culture.NumberFormat;
        nf.NumberDecimalSeparator = ".";
        nf.NumberGroupSeparator = ",";
        nf.CurrencyDecimalSeparator = ".";
        nf.CurrencyGroupSeparator = ",";
        nf.CurrencySymbol = "$";
        return CultureInfo.ReadOnly(culture);
    }

    /// <summary>Beat value of a stamp [whole, numerator, denominator], in float arithmetic.</summary>
    public static float BeatOf(int[] stamp) => (float)stamp[1] / stamp[2] + stamp[0];

    /// <summary>Normalises a stamp in place so that 0 ≤ numerator &lt; denominator (see <see cref="BeatmapEditorExtension.FixBeats"/>).</summary>
    public static void FixBeats(int[] stamp) => BeatmapEditorExtension.FixBeats(stamp);

    // ---- records ---------------------------------------------------------------------------------

    /// <summary>Editing history carried for the chart editor; the game never reads it.</summary>
    public sealed class EditorContributors
    {
        public string UserName = null!;
        public string UUID = null!;
        public string LastEditTime = null!;
        public int EditCount;
    }

    /// <summary>One tempo segment: beat 0 lies at <see cref="Start"/> seconds.</summary>
    public sealed class BPMData
    {
        public float Start;
        public float BPM;
        public int BeatsPerBar;
    }

    public sealed class NoteData
    {
        public int Line;
        public int[] From = null!;
        public int[] To = null!;
        public int BPM;
        /// <summary>0 = tap kind (Tap, or Hold when start and end differ), 1 = Drag.</summary>
        public int Type;
        public bool Fake;
        public bool AP;

        [JsonIgnore] public float FromBeat => BeatOf(From);
        [JsonIgnore] public float ToBeat => BeatOf(To);
    }

    /// <summary>Per-line record of old charts; current charts only give a line count.</summary>
    public sealed class LineData
    {
        public float X;
        public float Y;
        public float Rotation;
        public float FlowSpeed;
    }

    public sealed class AnimationData
    {
        public Color FromColor;
        public Color ToColor;
        public float FromValue;
        public float ToValue;
        public float From;
        public float To;
        public float Cache;
        public float[]? ExpressionCache;
        public int BPM;
        public int[] FromBeat = null!;
        public int[] ToBeat = null!;
        public string FV = null!;
        public string TV = null!;
        public int I1;
        public AnimationDataType Data;
        public AnimationKey Key;
        public AnimationEasePress Press;
        public AnimationEaseType Ease;
        public bool ValueExpression;
        public string CustomEaseExpression = null!;

        [JsonIgnore] public float FromBeatF => BeatOf(FromBeat);
        [JsonIgnore] public float ToBeatF => BeatOf(ToBeat);

        private const NumberStyles LenientNumber = NumberStyles.Float | NumberStyles.AllowThousands |
            NumberStyles.AllowParentheses | NumberStyles.AllowCurrencySymbol;

        /// <summary>Fills the seconds and the start and end values from the stamps and value texts.</summary>
        public void SetRealTime(BeatmapModel map)
        {
            BPMData b = map.BPMList[BPM];
            float secondsPerBeat = 60f / b.BPM;
            From = b.Start + FromBeatF * secondsPerBeat;
            To = b.Start + ToBeatF * secondsPerBeat;
            if (Key != AnimationKey.Color)
            {
                FromValue = float.TryParse(FV, LenientNumber, ParseCulture, out float fv) ? fv : 0f;
                ToValue = float.TryParse(TV, LenientNumber, ParseCulture, out float tv) ? tv : 0f;
                return;
            }
            if (TryParseColor(FV, out Color from)) FromColor = from;
            if (TryParseColor(TV, out Color to)) ToColor = to;
        }

        private static bool TryParseColor(string? text, out Color color)
        {
            if (!double.TryParse(text, LenientNumber, ParseCulture, out double d))
            {
                color = default;
                return false;
            }
            // Truncate towards zero; a negative number wraps to its 32-bit two's complement.
            uint packed = unchecked((uint)(long)Math.Truncate(d));
            color = ColorFromPacked(packed);
            return true;
        }

        internal static Color ColorFromPacked(uint packed) => ColorUtils.Convert(packed);

        /// <summary>A deep copy, taken through the JSON form.</summary>
        public AnimationData DeepCopy() =>
            JsonSerializer.Deserialize(
                JsonSerializer.SerializeToUtf8Bytes(this, BeatmapJsonContext.Default.AnimationData),
                BeatmapJsonContext.Default.AnimationData)!;
    }

    public sealed class StoryBoardObject
    {
        public StoryBoardType Type;
        /// <summary>Image file name of a picture or mesh, or the text of a text object.</summary>
        public string Data = null!;
        /// <summary>Legacy flag replaced by <see cref="Layer"/> in format version 6.</summary>
        public bool ShowUponPlay;
        public StoryBoardLayer Layer = StoryBoardLayer.Normal;
    }
}

/// <summary>Source-generated serialiser of the chart's JSON form: one member per public field.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(BeatmapModel))]
[JsonSerializable(typeof(BeatmapModel.AnimationData))]
internal sealed partial class BeatmapJsonContext : JsonSerializerContext
{
}
