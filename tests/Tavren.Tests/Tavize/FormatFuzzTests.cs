/*
 * Damages valid charts, packs, chart JSON and images at random and checks how the readers take it.
 * Each test hands Fuzz a mutator and a read action; Fuzz runs them on a worker task, one input
 * after the other, while the test thread waits with a time limit. An error accepted by Documented
 * ends a case quietly, whereas a failed assertion or another exception ends the run with the input
 * in its message. The chart, pack and JSON tests all start from ChartText.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Tavize;
using Tavren.Chart;
using Tavren.Shell;
using Tavren.Tests.Chart;

namespace Tavren.Tests.Tavize;

/// <summary>
/// Seeded random damage to valid files: every read must either succeed or fail with one of the documented
/// errors, never crash, hang or report a damaged file as something else. A failure names the seed, the case
/// and the input (Base64) so it can be replayed.
/// </summary>
public unsafe class FormatFuzzTests
{
    /// <summary>Cases stop being started after this; a case still running at <see cref="HangLimit"/> is a hang.</summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(45);
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    private static readonly string ChartText = BeatmapCsvTests.Fixture +
        "tmg,0.25,1e3,7\nprop,\"AudioFile\",\"a\\\\b.ogg\"\nprop,\"PreviewTime\",12\n" +
        "ani,0,0\t0\t1,2\t1\t4,3,\"0.5\",\"-2e1\",2,0,3,1,F,\"\"\nsbo,0,\"pic.png\",0\n";

    /// <summary>
    /// Pieces that reach the reader's edges: quotes, escapes cut short, 2147483648, which is one
    /// more than int.MaxValue, 1e999, which is beyond the range of double, and some whole lines.
    /// </summary>
    private static readonly string[] ChartTokens =
    [
        "\"", "\\", "\\\"", ",", "\n", "\r\n", "\t", "T", "-", "e", ".", "0", "9", "2147483648", "NaN", "1e999",
        "ver,7\n", "lns,1\n", "\\u00", "\\u12x", "\"\"", ",,", "not,0,0,0\t0\t1,0\t0\t1,0,F,F\n", "prop,\"Title\",",
    ];

    private static readonly string[] JsonTokens =
    [
        "null", "-1", "1e999", "\"NaN\"", "[", "]", "{", "}", ",", ":", "\"", "99999999999", "true", "\"x\"", "[1]", "{}",
    ];

    /// <summary>
    /// The type test also accepts subclasses, so ArgumentOutOfRangeException passes, while
    /// IndexOutOfRangeException, NullReferenceException and OutOfMemoryException do not and fail
    /// the run.
    /// </summary>
    private static bool Documented(Exception e) =>
        e is ArgumentException or FormatException or JsonException or InvalidOperationException or BeatmapProcessingException;

    [Fact]
    public void DamagedChartTextReadsTheSameInTheGameAndTheConverter()
    {
        int read = 0, refused = 0;
        Fuzz(seed: 1, cases: 2000, rng => Encoding.UTF8.GetBytes(MutateText(rng, ChartText)), input =>
        {
            string text = Encoding.UTF8.GetString(input);
            BeatmapModel? game = null;
            Exception? gameError = null;
            try
            {
                game = BeatmapCsvVisitor.Decode(text);
            }
            catch (Exception e) when (Documented(e))
            {
                gameError = e;
            }

            byte[]? json = null;
            try
            {
                json = ChartTextJson.Render(text);
            }
            catch (ChartTextException e) when (game != null)
            {
                throw new Xunit.Sdk.XunitException($"the game reads the chart but the converter refuses it: {e.Message}");
            }
            catch (ChartTextException)
            {
            }
            if (json != null && game == null)
            {
                throw new Xunit.Sdk.XunitException($"the converter renders a chart the game refuses ({gameError!.Message})");
            }
            if (json != null) TavizeNativeTests.AssertSameChart(game!, BeatmapModel.FromJsonBytes(json));
            if (game != null) read++;
            else refused++;
        });
        // Damage that always breaks the chart, or never does, would test nothing.
        Assert.True(read > 100 && refused > 100, $"{read} damaged charts read, {refused} refused");
    }

    [Fact]
    public void DamagedPacksFailAsBadPacks()
    {
        byte[] pack = ChartPack.Pack(ChartText);
        byte[] output = new byte[1 << 16];
        int n = 0;
        Fuzz(seed: 2, cases: 800, rng => MutateBytes(rng, pack, [(4, 2), (6, 2), (8, 4), (12, 4), (16, 8)], littleEndian: true), input =>
        {
            byte[]? text = null;
            try
            {
                text = ChartPack.Unpack(input);
            }
            catch (ChartPackException)
            {
            }

            int r;
            fixed (byte* i = input)
            fixed (byte* o = output)
            {
                r = TavizeNative.TavizeConvertBeatmap(i, input.Length, (long)BeatmapProcessingType.Lz4, o, output.Length,
                    (long)BeatmapProcessingType.ToCSV, null);
            }
            // The managed Unpack sets the expectation for the native call: no text means BadPack,
            // text over 65536 bytes means OutputTooSmall, and otherwise the first r bytes must
            // equal it. Bytes after r may be left from earlier cases, as output is shared.
            if (text == null) Assert.Equal((int)TavizeError.BadPack, r);
            else if (text.Length > output.Length) Assert.Equal((int)TavizeError.OutputTooSmall, r);
            else Assert.Equal(text, output[..r]);

            // A documented error from Decode ends the case in Fuzz, so n below counts only the
            // cases that get past this line.
            if (text != null) BeatmapCsvVisitor.Decode(Encoding.UTF8.GetString(text));
            // The game's path as well, now and then: it allocates its full-size buffer each time.
            if (n++ % 25 == 0) BeatmapNative.LoadFromPackedBeatmap(input);
        });
    }

    [Fact]
    public void DamagedChartJsonFailsAsJson()
    {
        byte[] json = BeatmapCsvVisitor.Decode(ChartText).ToJsonBytes();
        Fuzz(seed: 3, cases: 1500, rng => rng.Next(3) == 0
            ? MutateBytes(rng, json, [], littleEndian: true)
            : Encoding.UTF8.GetBytes(MutateTokens(rng, Encoding.UTF8.GetString(json), JsonTokens)),
            input => BeatmapModel.FromJsonBytes(input));
    }

    [Fact]
    public void DamagedImagesFailToDecode()
    {
        const int w = 16, h = 12;
        byte[] rgba = new byte[w * h * 4];
        // Alpha is 200 and the other channels follow x * 9 + y * 13 + channel * 40, at most 135 +
        // 143 + 80 = 358, which the cast wraps to 102.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 4 == 3 ? 200 : i / 4 % w * 9 + i / (4 * w) * 13 + i % 4 * 40);
        byte[][] files = [TavimgCodec.Encode(rgba, w, h), TavimgCodec.Encode(rgba, w, h, keepAlpha: false, [TavimgCodec.FilterSub])];
        Fuzz(seed: 4, cases: 1000, rng => MutateBytes(rng, files[rng.Next(files.Length)], [(8, 4), (12, 4), (16, 4), (20, 1), (21, 4)], littleEndian: false), input =>
        {
            using Tavimg image = Tavimg.FromBytes(input);
            // Decode runs only on a header that ReadHeader accepted, because the output buffer is
            // sized from it. Damage found after that point may be reported only as BadPayload.
            if (TavimgCodec.ReadHeader(input, out TavimgCodec.Header header) == TavimgCodec.Success)
            {
                int code = TavimgCodec.Decode(input, new byte[header.OutputSize], bottomUp: false);
                Assert.True(code is TavimgCodec.Success or TavimgCodec.BadPayload, $"decoder result {code}");
            }
            image.DecodeToRGBA32Pixels();
        });
    }

    private static void Fuzz(int seed, int cases, Func<Random, byte[]> mutate, Action<byte[]> read)
    {
        string? current = null;
        int done = 0;
        Exception? failure = null;
        var clock = Stopwatch.StartNew();
        // Runs apart from the test thread so that a read that never returns can be reported.
        // Nothing cancels the worker; after a hang is reported it goes on running.
        var worker = Task.Run(() =>
        {
            // The one source of randomness for all cases: an added or removed draw in a mutator
            // changes the inputs that follow, so a seed and case number lead back to an input only
            // while the mutators stay the same.
            var rng = new Random(seed);
            for (int i = 0; i < cases && clock.Elapsed < Budget; i++)
            {
                byte[] input = mutate(rng);
                Volatile.Write(ref current, Convert.ToBase64String(input));
                try
                {
                    read(input);
                }
                catch (Exception e) when (Documented(e) && e is not Xunit.Sdk.XunitException)
                {
                }
                catch (Exception e)
                {
                    // Stored rather than thrown, since Wait would wrap it in an
                    // AggregateException.
                    failure = new Xunit.Sdk.XunitException(
                        $"seed {seed}, case {i}: {e.GetType().Name}: {e.Message}\ninput (Base64): {current}\n{e.StackTrace}");
                    return;
                }
                Volatile.Write(ref done, i + 1);
            }
        });
        // done is the number of finished cases, which is also the zero-based index of the one
        // still running: after cases 0 to 4 it is 5.
        if (!worker.Wait(HangLimit)) Assert.Fail($"seed {seed}: case {Volatile.Read(ref done)} did not finish; input (Base64): {current}");
        if (failure != null) throw failure;
        Assert.True(done > 0);
    }

    private static string MutateText(Random rng, string text)
    {
        switch (rng.Next(4))
        {
            case 0: return Encoding.UTF8.GetString(MutateBytes(rng, Encoding.UTF8.GetBytes(text), [], littleEndian: true));
            case 1:
            {
                // Lines shuffled, dropped or doubled.
                List<string> lines = text.Split('\n').ToList();
                int a = rng.Next(lines.Count), b = rng.Next(lines.Count);
                // Half the time two lines swap, a quarter of the time one is removed, and
                // otherwise one is repeated. When a equals b the swap changes nothing, so the
                // chart can stay whole.
                if (rng.Next(2) == 0) (lines[a], lines[b]) = (lines[b], lines[a]);
                else if (rng.Next(2) == 0) lines.RemoveAt(a);
                else lines.Insert(a, lines[b]);
                return string.Join("\n", lines);
            }
            default: return MutateTokens(rng, text, ChartTokens);
        }
    }

    private static string MutateTokens(Random rng, string text, string[] tokens)
    {
        var sb = new StringBuilder(text);
        for (int k = rng.Next(1, 4); k > 0 && sb.Length > 0; k--)
        {
            int at = rng.Next(sb.Length + 1);
            switch (rng.Next(3))
            {
                case 0: sb.Insert(at, tokens[rng.Next(tokens.Length)]); break;
                // at may equal the length, which suits Insert but not Remove, so it is clamped:
                // with 10 characters and at = 10, removal starts at 9 and takes one character.
                case 1: sb.Remove(Math.Min(at, sb.Length - 1), Math.Min(rng.Next(1, 4), sb.Length - Math.Min(at, sb.Length - 1))); break;
                default:
                    at = Math.Min(at, sb.Length - 1);
                    sb.Remove(at, 1).Insert(at, tokens[rng.Next(tokens.Length)]);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Bit flips, inserted and deleted bytes, truncation and overwritten length fields.</summary>
    private static byte[] MutateBytes(Random rng, byte[] source, (int offset, int size)[] fields, bool littleEndian)
    {
        List<byte> data = source.ToList();
        for (int k = rng.Next(1, 4); k > 0; k--)
        {
            int op = rng.Next(fields.Length > 0 ? 6 : 5);
            // After a truncation to nothing, a bit flip, removal or overwrite has no byte to act
            // on, so the edit becomes an insert.
            if (data.Count == 0) op = 1;
            switch (op)
            {
                case 0:
                    int bit = rng.Next(data.Count * 8);
                    data[bit / 8] ^= (byte)(1 << (bit % 8));
                    break;
                case 1: data.Insert(rng.Next(data.Count + 1), (byte)rng.Next(256)); break;
                case 2: data.RemoveRange(rng.Next(data.Count), 1); break;
                case 3: data = data.Take(rng.Next(data.Count)).ToList(); break;
                case 4: data[rng.Next(data.Count)] = (byte)rng.Next(256); break;
                default:
                {
                    (int offset, int size) = fields[rng.Next(fields.Length)];
                    // Offsets are not moved along with earlier inserts or deletions in the same
                    // case, and a field that no longer fits in the data is left alone.
                    if (offset + size > data.Count) break;
                    ulong[] values = [0, 1, 2, 0xFF, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF, (ulong)source.Length, (ulong)source.Length - 24, (ulong)rng.NextInt64()];
                    ulong value = values[rng.Next(values.Length)];
                    byte[] field = new byte[8];
                    // Only the low size bytes of value are used. Little endian puts them first by
                    // itself; big endian needs the shift: 0xFF at size 4 moves up 32 bits and is
                    // written 00 00 00 FF.
                    if (littleEndian) BinaryPrimitives.WriteUInt64LittleEndian(field, value);
                    else BinaryPrimitives.WriteUInt64BigEndian(field, value << (8 * (8 - size)));
                    for (int i = 0; i < size; i++) data[offset + i] = field[i];
                    break;
                }
            }
        }
        return data.ToArray();
    }
}
