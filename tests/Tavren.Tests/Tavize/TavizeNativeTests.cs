/*
 * Checks the converter's native entry point, TavizeConvertBeatmap, by calling it with pinned
 * managed buffers. A result of zero or more is the number of bytes written; a negative one is an
 * error code, with its text put in the output buffer when there is a usable one. Most conversions
 * go through Convert, which passes a well-formed environment; the tests for bad pointers, sizes
 * and environments call the entry point themselves. AssertSameChart, which compares two charts,
 * also serves the fuzz tests.
 */
using System.Text;
using Tavize;
using Tavren.Chart;
using Tavren.Tests.Chart;

namespace Tavren.Tests.Tavize;

public unsafe class TavizeNativeTests
{
    private const long Lz4 = (long)BeatmapProcessingType.Lz4;
    private const long Empty = (long)BeatmapProcessingType.Empty;
    private const long ToCSV = (long)BeatmapProcessingType.ToCSV;
    private const long ToJSON = (long)BeatmapProcessingType.ToJSON;

    /// <summary>
    /// The \0 is the end marker of the environment and has to be written out: the terminator behind
    /// a u8 literal lies outside its span, so ToArray would not copy it.
    /// </summary>
    private static readonly byte[] Env = "time=1;user.name=a;b=c\0"u8.ToArray();

    private static (int result, byte[] output) Convert(byte[] input, long inputMode, long outputMode, int outputSize = 1 << 16)
    {
        byte[] output = new byte[outputSize];
        Array.Fill(output, (byte)0xEE); // so zero padding is visible
        fixed (byte* i = input)
        fixed (byte* o = output)
        fixed (byte* e = Env)
        {
            return (TavizeNative.TavizeConvertBeatmap(i, input.Length, inputMode, o, output.Length, outputMode, e), output);
        }
    }

    /// <summary>
    /// Trims the zero padding that follows an error text. After a success the rest of the buffer is
    /// still 0xEE, so callers with a result slice by its length instead.
    /// </summary>
    private static string Text(byte[] output) => Encoding.UTF8.GetString(output).TrimEnd('\0');

    [Theory]
    [InlineData(Lz4)]
    [InlineData(Empty)]
    public void ToCsvWritesTheChartTextAndReturnsItsLength(long inputMode)
    {
        byte[] text = Encoding.UTF8.GetBytes(BeatmapCsvTests.Fixture);
        byte[] input = inputMode == Lz4 ? ChartPack.Pack(text) : text;

        (int r, byte[] output) = Convert(input, inputMode, ToCSV);

        Assert.Equal(text.Length, r);
        Assert.Equal(text, output[..r]);
        Assert.Equal(0xEE, output[r]); // nothing written beyond the result
    }

    [Fact]
    public void ExactlyFittingOutputIsEnough()
    {
        byte[] text = Encoding.UTF8.GetBytes(BeatmapCsvTests.Fixture);

        // The result needs no room for an end marker: text.Length bytes are enough and one fewer
        // is refused.
        Assert.Equal(text.Length, Convert(ChartPack.Pack(text), Lz4, ToCSV, text.Length).result);
        Assert.Equal((int)TavizeError.OutputTooSmall, Convert(ChartPack.Pack(text), Lz4, ToCSV, text.Length - 1).result);
    }

    /// <summary>
    /// Each row gives a name for the failure message, the input and modes, the expected code and a
    /// part of the error text. Lz4 | 1 checks that a known mode with an extra bit is refused, and
    /// the chart whose second line is not,1 that lines are counted from 1.
    /// </summary>
    public static TheoryData<string, byte[], long, long, TavizeError, string> Failures() => new()
    {
        { "JS output", ChartPack.Pack("ver,7"), Lz4, (long)BeatmapProcessingType.ToJS, TavizeError.UnsupportedMode, "output mode 8" },
        { "Preserve output", ChartPack.Pack("ver,7"), Lz4, (long)BeatmapProcessingType.Preserve, TavizeError.UnsupportedMode, "output mode 9" },
        { "CSV as input", "ver,7"u8.ToArray(), ToCSV, ToCSV, TavizeError.UnsupportedMode, "input mode 16" },
        { "Lz4 plus a flag", ChartPack.Pack("ver,7"), Lz4 | 1, ToCSV, TavizeError.UnsupportedMode, "input mode 257" },
        { "text given as a pack", "ver,7"u8.ToArray(), Lz4, ToCSV, TavizeError.BadPack, "bad packed chart" },
        { "truncated pack", ChartPack.Pack(BeatmapCsvTests.Fixture)[..^3], Lz4, ToCSV, TavizeError.BadPack, "compressed bytes" },
        { "JSON of a bad chart", "ver,7\nnot,1"u8.ToArray(), Empty, ToJSON, TavizeError.BadChartText, "line 2: arguments count not enough" },
        { "JSON of an unversioned chart", "tmg,0,120,4"u8.ToArray(), Empty, ToJSON, TavizeError.BadChartText, "no version tag" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresReturnTheirCodeAndAZeroPaddedText(string what, byte[] input, long inputMode, long outputMode, TavizeError error, string expected)
    {
        (int r, byte[] output) = Convert(input, inputMode, outputMode, 512);

        Assert.Equal((int)error, r);
        string text = Text(output);
        Assert.True(text.Contains(expected, StringComparison.Ordinal), $"{what}: {text}");
        // Starts at the text's length in bytes, not characters. Convert filled the buffer with
        // 0xEE, so zeros up to the end show that the converter wrote them.
        Assert.All(output[Encoding.UTF8.GetByteCount(text)..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void ErrorTextIsCutToTheBufferAtACharacterBoundary()
    {
        // The number cell "雨雨" appears in the error text; each 雨 is three bytes in UTF-8.
        byte[] input = Encoding.UTF8.GetBytes("ver,7\nlns,雨雨");
        string full = Text(Convert(input, Empty, ToJSON).output);
        // The byte offset of the first 雨 in the whole message. If it were 20, the buffer below
        // would have 24 bytes: the character takes 20 to 22, and byte 23 must be zero rather than
        // the start of the next one.
        int at = Encoding.UTF8.GetByteCount(full[..full.IndexOf('雨')]);

        (int r, byte[] output) = Convert(input, Empty, ToJSON, at + 4); // room for one 雨 and one byte of the next

        Assert.Equal((int)TavizeError.BadChartText, r);
        Assert.Equal(full[..(full.IndexOf('雨') + 1)], Text(output));
        Assert.Equal(0, output[^1]);
    }

    [Fact]
    public void BadArgumentsAreRefusedBeforeAnythingIsRead()
    {
        byte[] output = new byte[128];
        byte[] input = ChartPack.Pack("ver,7");
        fixed (byte* i = input)
        fixed (byte* o = output)
        {
            (int, string) Call(byte* inp, long inSize, byte* outp, long outSize)
            {
                // Cleared before each call, as the buffer is shared and a text from the call
                // before would otherwise pass for a new one.
                Array.Clear(output);
                return (TavizeNative.TavizeConvertBeatmap(inp, inSize, Lz4, outp, outSize, ToCSV, null), Text(output));
            }

            Assert.Equal((-1, "a buffer pointer is null but its size is not zero"), Call(null, 10, o, output.Length));
            Assert.Equal((-1, "a size is negative"), Call(i, -1, o, output.Length));
            Assert.Equal((-1, ""), Call(i, input.Length, o, -5)); // no usable buffer: only the code
            Assert.Equal((-1, ""), Call(i, input.Length, null, 5));
            // A huge claimed input is larger than any pack can be, and is never read.
            (int r, string text) = Call(i, long.MaxValue, o, output.Length);
            Assert.Equal(-3, r);
            Assert.Contains("larger than any pack", text);
            // Without an output buffer only the code comes back; a null pointer of size 0 is no error.
            Assert.Equal((-4, ""), Call(i, input.Length, null, 0));
            Assert.Equal(0, TavizeNative.TavizeConvertBeatmap(null, 0, Empty, null, 0, ToCSV, null));
        }
    }

    [Fact]
    public void EnvironmentWithoutItsEndMarkerIsRefused()
    {
        // No zero byte anywhere, and 16 bytes more than MaxLength, so a search that gives up at
        // the limit is still inside the array.
        byte[] env = new byte[TavizeEnvironment.MaxLength + 16];
        Array.Fill(env, (byte)'a');
        byte[] input = "ver,7"u8.ToArray();
        byte[] output = new byte[256];
        fixed (byte* i = input)
        fixed (byte* o = output)
        fixed (byte* e = env)
        {
            Assert.Equal(-1, TavizeNative.TavizeConvertBeatmap(i, input.Length, Empty, o, output.Length, ToCSV, e));
        }
    }

    [Fact]
    public void EnvironmentIsReadLeniently()
    {
        // Empty parts are skipped, b without = gets an empty value, c is split at its first =
        // only, the later a wins, and an empty name is kept.
        IReadOnlyDictionary<string, string> env = TavizeEnvironment.Parse("a=1;;b;c=x=y;a=2;=v");

        Assert.Equal(new Dictionary<string, string> { ["a"] = "2", ["b"] = "", ["c"] = "x=y", [""] = "v" }, env);
    }

    /// <summary>Chart JSON from the converter must read back into what the game's text reader makes.</summary>
    [Theory]
    [InlineData(BeatmapCsvTests.Fixture)]
    [InlineData("ver,7")]
    [InlineData("ver,7,extra\r\n\r\nprop,\"BeatmapUID\",\"fixed-id\"\nprop,\"PreviewTime\",NaN\nprop,\"SongOffset\",-Infinity\n" +
                "prop,\"Nope\",\"\\q bad escape, ignored under an unknown name\"\nprop, \"Title\"\t,\"spaced\"\n" +
                "tmg,1e40, +120 ,2\n" +
                "sbo,7,\"a\\\\b\\/\\u00e9\",-3\nprop,\"Composer\",\"c\"tmg,0,60,4\nnot,0,0,1\t2\t3\t4,0,9,T,x\nlns,-2\n")]
    public void JsonOutputReadsBackAsTheSameChart(string text)
    {
        BeatmapModel expected = BeatmapCsvVisitor.Decode(text);
        (int r, byte[] output) = Convert(Encoding.UTF8.GetBytes(text), Empty, ToJSON);
        Assert.True(r >= 0, Text(output));

        // Only the first r bytes are JSON; the rest is still the 0xEE filling.
        BeatmapModel actual = BeatmapModel.FromJsonBytes(output.AsSpan(0, r));

        AssertSameChart(expected, actual);
    }

    /// <summary>Field for field through the game's own JSON form; a missing BeatmapUID is random on both sides.</summary>
    internal static void AssertSameChart(BeatmapModel expected, BeatmapModel actual)
    {
        if (expected.BeatmapUID != actual.BeatmapUID)
        {
            // Differing ids pass only if both are GUIDs in the D form; a chart's own id, such as
            // fixed-id, that got lost on one side fails here.
            Assert.True(Guid.TryParseExact(expected.BeatmapUID, "D", out _) && Guid.TryParseExact(actual.BeatmapUID, "D", out _),
                $"BeatmapUID {expected.BeatmapUID} became {actual.BeatmapUID}");
            // Changes the caller's object, so that the comparison of the whole JSON below does not
            // trip over the id.
            actual.BeatmapUID = expected.BeatmapUID;
        }
        Assert.Equal(expected.ToJson(), actual.ToJson());
    }
}
