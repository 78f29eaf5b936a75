using System.Runtime.InteropServices;
using System.Text;
using K4os.Compression.LZ4;

namespace Tavize;

/// <summary>
/// The converter's two calls, with the pointer-and-size contract the game was written against. Nothing here
/// throws: every failure comes back as a result code, and nothing is read or written outside the sizes given.
/// </summary>
public static unsafe class TavizeNative
{
    /// <summary>
    /// Converts a chart. Input modes: <see cref="BeatmapProcessingType.Lz4"/> (a packed chart, see
    /// <see cref="ChartPack"/>) or <see cref="BeatmapProcessingType.Empty"/> (plain chart text in UTF-8).
    /// Output modes: <see cref="BeatmapProcessingType.ToCSV"/> (the chart text, byte for byte) or
    /// <see cref="BeatmapProcessingType.ToJSON"/> (the chart in the game's JSON form, see
    /// <see cref="ChartTextJson"/>).
    /// </summary>
    /// <param name="env">UTF-8 "key=value" entries joined by ";", ended by a zero byte; null is an empty
    /// environment. It is read (at most <see cref="TavizeEnvironment.MaxLength"/> bytes) and parsed leniently,
    /// but neither output depends on it: the same chart always converts to the same bytes.</param>
    /// <returns>The number of bytes written to <paramref name="output"/>, or a negative
    /// <see cref="TavizeError"/>; then the whole output buffer holds the error text in UTF-8, cut to fit at a
    /// character boundary and padded with zero bytes.</returns>
    public static int TavizeConvertBeatmap(byte* input, long inputSize, long inputMode, byte* output, long outputSize,
        long outputMode, byte* env)
    {
        try
        {
            if (inputSize < 0 || outputSize < 0)
            {
                return Fail(TavizeError.BadArguments, "a size is negative", output, outputSize);
            }
            if ((input == null && inputSize != 0) || (output == null && outputSize != 0))
            {
                return Fail(TavizeError.BadArguments, "a buffer pointer is null but its size is not zero", output, outputSize);
            }
            var inMode = (BeatmapProcessingType)inputMode;
            var outMode = (BeatmapProcessingType)outputMode;
            if (inMode is not (BeatmapProcessingType.Lz4 or BeatmapProcessingType.Empty))
            {
                return Fail(TavizeError.UnsupportedMode, $"input mode {inputMode} is not supported (use Lz4 256 or Empty 0)", output, outputSize);
            }
            if (outMode is not (BeatmapProcessingType.ToCSV or BeatmapProcessingType.ToJSON))
            {
                return Fail(TavizeError.UnsupportedMode, $"output mode {outputMode} is not supported (use ToCSV 16 or ToJSON 1)", output, outputSize);
            }
            if (env != null && !TryReadEnvironment(env, out _))
            {
                return Fail(TavizeError.BadArguments, $"the environment text has no end within {TavizeEnvironment.MaxLength} bytes", output, outputSize);
            }

            byte[] text;
            if (inMode == BeatmapProcessingType.Lz4)
            {
                if (inputSize > ChartPack.HeaderSize + (long)LZ4Codec.MaximumOutputSize(ChartPack.MaxTextLength))
                {
                    return Fail(TavizeError.BadPack, $"an input of {inputSize} bytes is larger than any pack", output, outputSize);
                }
                text = ChartPack.Unpack(new ReadOnlySpan<byte>(input, (int)inputSize));
            }
            else
            {
                if (inputSize > ChartPack.MaxTextLength)
                {
                    return Fail(TavizeError.BadChartText, $"chart text of {inputSize} bytes is larger than the {ChartPack.MaxTextLength}-byte limit", output, outputSize);
                }
                text = new ReadOnlySpan<byte>(input, (int)inputSize).ToArray();
            }

            byte[] result = outMode == BeatmapProcessingType.ToCSV ? text : ChartTextJson.Render(Encoding.UTF8.GetString(text));
            if (result.Length > outputSize)
            {
                return Fail(TavizeError.OutputTooSmall, $"the result needs {result.Length} bytes but the output buffer holds {outputSize}", output, outputSize);
            }
            result.CopyTo(new Span<byte>(output, result.Length));
            return result.Length;
        }
        catch (ChartPackException e)
        {
            return Fail(TavizeError.BadPack, "bad packed chart: " + e.Message, output, outputSize);
        }
        catch (ChartTextException e)
        {
            return Fail(TavizeError.BadChartText, "bad chart text: " + e.Message, output, outputSize);
        }
        catch (Exception e)
        {
            return Fail(TavizeError.Internal, "converter failure: " + e.GetType().Name + ": " + e.Message, output, outputSize);
        }
    }

    /// <summary>
    /// Decodes a Tavimg file (see <see cref="TavimgCodec"/>) into 8-bit RGBA pixels, rows bottom-up when asked.
    /// </summary>
    /// <returns>0 on success, else a <see cref="TavimgCodec"/> failure code; <paramref name="outputSize"/> must be
    /// exactly width × height × 4.</returns>
    public static int TavizeDecodeImageToRGBA32(byte* data, long size, byte* output, long outputSize, bool bottomUp)
    {
        if (size < 0 || outputSize < 0 || (data == null && size != 0) || (output == null && outputSize != 0))
        {
            return TavimgCodec.BadArguments;
        }
        if (size > int.MaxValue) return TavimgCodec.BadPayload;
        var file = new ReadOnlySpan<byte>(data, (int)size);
        int code = TavimgCodec.ReadHeader(file, out TavimgCodec.Header header);
        if (code != TavimgCodec.Success) return code;
        if (outputSize != header.OutputSize) return TavimgCodec.WrongOutputSize;
        try
        {
            return TavimgCodec.Decode(file, new Span<byte>(output, (int)outputSize), bottomUp);
        }
        catch (Exception)
        {
            return TavimgCodec.BadPayload;
        }
    }

    private static bool TryReadEnvironment(byte* env, out IReadOnlyDictionary<string, string> entries)
    {
        // Byte by byte: the text has no size, and a wide search could read past its end marker.
        int length = -1;
        for (int i = 0; i < TavizeEnvironment.MaxLength; i++)
        {
            if (env[i] != 0) continue;
            length = i;
            break;
        }
        entries = length < 0 ? new Dictionary<string, string>() : TavizeEnvironment.Parse(Encoding.UTF8.GetString(env, length));
        return length >= 0;
    }

    private static int Fail(TavizeError error, string message, byte* output, long outputSize)
    {
        if (output != null && outputSize > 0)
        {
            // The whole buffer is cleared: the caller reads the text up to the trailing zero bytes.
            NativeMemory.Clear(output, (nuint)outputSize);
            byte[] text = Encoding.UTF8.GetBytes(message);
            int n = (int)Math.Min(text.Length, outputSize);
            while (n > 0 && n < text.Length && (text[n] & 0xC0) == 0x80) n--; // never cut a character in half
            text.AsSpan(0, n).CopyTo(new Span<byte>(output, n));
        }
        return (int)error;
    }
}
