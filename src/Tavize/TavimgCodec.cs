using System.Buffers;
using System.Buffers.Binary;
using K4os.Compression.LZ4;

namespace Tavize;

/// <summary>
/// The Tavimg image file: a 20-byte header the game reads itself, then our pixel payload.
/// </summary>
/// <remarks>
/// Layout (integers big-endian):
/// <code>
/// offset size field
///      0    8 magic, the ASCII text "Tavimg00"
///      8    4 version: 1 = pixels carry alpha (RGBA, 4 bytes each), 0 = no alpha (RGB, 3 bytes each)
///     12    4 width in pixels, 1 … 8192
///     16    4 height in pixels, 1 … 8192; width × height at most 32 Mi pixels
///     20    1 row filter: 0 none, 1 "sub" (each byte minus the same channel of the pixel to its left),
///             2 "up" (each byte minus the byte straight above), differences taken modulo 256
///     21    4 payload length P; the file is exactly 25 + P bytes long
///     25    P one LZ4 block (no frame) of the filtered rows, top row first, expanding to exactly
///             width × height × bytes per pixel
/// </code>
/// The filter turns the smooth gradients of illustrations into runs of small numbers that compress far
/// better; the encoder tries each and keeps the smallest file. Every size is checked against the caps and the
/// file length before the payload is touched, so a header claiming 2^31 pixels is refused without allocating.
/// </remarks>
public static class TavimgCodec
{
    public const int HeaderSize = 20;
    public const int PayloadOffset = 25;
    public const int MaxSide = 8192;
    public const int MaxPixels = 32 * 1024 * 1024;

    /// <summary>Result codes of <see cref="Decode"/> and of the native decoding call.</summary>
    public const int Success = 0, BadArguments = 1, BadHeader = 2, Unsupported = 3, TooLarge = 4, WrongOutputSize = 5, BadPayload = 6;

    public const byte FilterNone = 0, FilterSub = 1, FilterUp = 2;

    /// <summary>LZ4 never expands one input byte to more than 255 output bytes; used to refuse absurd headers.</summary>
    private const int MaxLz4Ratio = 255;

    private static ReadOnlySpan<byte> Magic => "Tavimg00"u8;

    public readonly record struct Header(uint Version, int Width, int Height, byte Filter, int PayloadLength)
    {
        public int BytesPerPixel => Version == 1 ? 4 : 3;
        public int RowBytes => Width * BytesPerPixel;
        public int PixelBytes => Width * Height * BytesPerPixel;
        /// <summary>Size of the RGBA output: width × height × 4.</summary>
        public int OutputSize => Width * Height * 4;
    }

    /// <summary>Reads and checks the header and the payload length; <see cref="Success"/> or a failure code.</summary>
    public static int ReadHeader(ReadOnlySpan<byte> file, out Header header)
    {
        header = default;
        if (file.Length < PayloadOffset || !file[..Magic.Length].SequenceEqual(Magic)) return BadHeader;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file[8..]);
        uint width = BinaryPrimitives.ReadUInt32BigEndian(file[12..]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(file[16..]);
        byte filter = file[20];
        uint payload = BinaryPrimitives.ReadUInt32BigEndian(file[21..]);
        if (version > 1 || filter > FilterUp) return Unsupported;
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide || (ulong)width * height > MaxPixels) return TooLarge;
        if (payload != (uint)(file.Length - PayloadOffset)) return BadPayload;
        header = new Header(version, (int)width, (int)height, filter, (int)payload);
        if ((long)header.PixelBytes > (long)header.PayloadLength * MaxLz4Ratio + 64) return BadPayload;
        return Success;
    }

    /// <summary>
    /// Decodes the pixels into <paramref name="output"/>, which must be exactly width × height × 4 bytes: 8-bit
    /// red, green, blue, alpha (255 for images without alpha), rows top-down, or bottom-up when asked.
    /// </summary>
    public static int Decode(ReadOnlySpan<byte> file, Span<byte> output, bool bottomUp)
    {
        int code = ReadHeader(file, out Header h);
        if (code != Success) return code;
        if (output.Length != h.OutputSize) return WrongOutputSize;
        ReadOnlySpan<byte> payload = file.Slice(PayloadOffset, h.PayloadLength);

        if (h.BytesPerPixel == 4)
        {
            if (LZ4Codec.Decode(payload, output) != output.Length) return BadPayload;
            Unfilter(output, h.Filter, h.RowBytes, 4);
            if (bottomUp) FlipRows(output, h.RowBytes);
            return Success;
        }

        byte[] rgb = ArrayPool<byte>.Shared.Rent(h.PixelBytes);
        try
        {
            Span<byte> pixels = rgb.AsSpan(0, h.PixelBytes);
            if (LZ4Codec.Decode(payload, pixels) != pixels.Length) return BadPayload;
            Unfilter(pixels, h.Filter, h.RowBytes, 3);
            for (int y = 0; y < h.Height; y++)
            {
                ReadOnlySpan<byte> from = pixels.Slice(y * h.RowBytes, h.RowBytes);
                Span<byte> to = output.Slice((bottomUp ? h.Height - 1 - y : y) * h.Width * 4, h.Width * 4);
                for (int x = 0; x < h.Width; x++)
                {
                    to[4 * x] = from[3 * x];
                    to[4 * x + 1] = from[3 * x + 1];
                    to[4 * x + 2] = from[3 * x + 2];
                    to[4 * x + 3] = 255;
                }
            }
            return Success;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rgb);
        }
    }

    /// <summary>
    /// Encodes RGBA pixels (8 bits per channel, rows top-down) as a Tavimg file; without
    /// <paramref name="keepAlpha"/> the alpha channel is dropped and the file says so.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool keepAlpha = true) =>
        Encode(rgba, width, height, keepAlpha, [FilterNone, FilterSub, FilterUp]);

    /// <summary>The same with only the given row filters tried.</summary>
    internal static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool keepAlpha, byte[] filters)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"an image of {width} × {height} pixels is outside 1 … {MaxSide} per side and {MaxPixels} pixels");
        }
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width} × {height} RGBA pixels take {width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        }
        int bpp = keepAlpha ? 4 : 3;
        byte[] pixels = new byte[width * height * bpp];
        if (keepAlpha) rgba.CopyTo(pixels);
        else
        {
            for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
            {
                pixels[j] = rgba[i];
                pixels[j + 1] = rgba[i + 1];
                pixels[j + 2] = rgba[i + 2];
            }
        }

        byte[]? best = null;
        byte[] filtered = new byte[pixels.Length];
        foreach (byte filter in filters)
        {
            Filter(pixels, filtered, filter, width * bpp, bpp);
            byte[] file = new byte[PayloadOffset + LZ4Codec.MaximumOutputSize(filtered.Length)];
            int n = LZ4Codec.Encode(filtered, file.AsSpan(PayloadOffset), LZ4Level.L09_HC);
            if (n < 0) throw new InvalidOperationException("LZ4 compression failed");
            if (best != null && PayloadOffset + n >= best.Length) continue;
            Magic.CopyTo(file);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), keepAlpha ? 1u : 0u);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), (uint)width);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), (uint)height);
            file[20] = filter;
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(21), (uint)n);
            Array.Resize(ref file, PayloadOffset + n);
            best = file;
        }
        return best!;
    }

    private static void Filter(ReadOnlySpan<byte> pixels, Span<byte> filtered, byte filter, int rowBytes, int bpp)
    {
        for (int i = 0; i < pixels.Length; i++)
        {
            int x = i % rowBytes;
            byte reference = filter switch
            {
                FilterSub when x >= bpp => pixels[i - bpp],
                FilterUp when i >= rowBytes => pixels[i - rowBytes],
                _ => 0,
            };
            filtered[i] = (byte)(pixels[i] - reference);
        }
    }

    private static void Unfilter(Span<byte> pixels, byte filter, int rowBytes, int bpp)
    {
        if (filter == FilterSub)
        {
            for (int row = 0; row < pixels.Length; row += rowBytes)
            {
                for (int i = row + bpp; i < row + rowBytes; i++) pixels[i] += pixels[i - bpp];
            }
        }
        else if (filter == FilterUp)
        {
            for (int i = rowBytes; i < pixels.Length; i++) pixels[i] += pixels[i - rowBytes];
        }
    }

    private static void FlipRows(Span<byte> pixels, int rowBytes)
    {
        byte[] temp = ArrayPool<byte>.Shared.Rent(rowBytes);
        try
        {
            Span<byte> row = temp.AsSpan(0, rowBytes);
            for (int top = 0, bottom = pixels.Length - rowBytes; top < bottom; top += rowBytes, bottom -= rowBytes)
            {
                pixels.Slice(top, rowBytes).CopyTo(row);
                pixels.Slice(bottom, rowBytes).CopyTo(pixels.Slice(top, rowBytes));
                row.CopyTo(pixels.Slice(bottom, rowBytes));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(temp);
        }
    }
}
