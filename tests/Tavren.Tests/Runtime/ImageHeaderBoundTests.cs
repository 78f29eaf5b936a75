/*
 * Builds small files whose headers declare chosen sizes and checks how ImageDecoder reads and
 * bounds those sizes. PngDeclaring, JpegDeclaring and With make the bytes for the Headers rows,
 * and each row goes through TryReadSize and then Decode, which must refuse it. The limits
 * themselves are tested on CheckSize without a file, and the last test decodes a real one-pixel
 * PNG. The tests share no mutable state.
 */
using System.Buffers.Binary;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

/// <summary>Picture sizes are read from the file's header and bounded before any pixel is decoded.</summary>
public class ImageHeaderBoundTests
{
    /// <summary>A PNG signature and header chunk declaring <paramref name="w"/> × <paramref name="h"/>, then a run of zeros.</summary>
    internal static byte[] PngDeclaring(uint w, uint h, int padding = 4096)
    {
        // 33 is the 8-byte signature plus the header chunk: 4 bytes of length, 4 of type, 13 of
        // data and 4 of checksum. The checksum stays zero, so the result serves for reading the
        // size, not as a complete picture.
        var b = new byte[33 + padding];
        ((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]).CopyTo(b);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), h);
        b[24] = 8; // bit depth
        b[25] = 6; // RGBA
        return b;
    }

    private static byte[] JpegDeclaring(ushort w, ushort h)
    {
        // Start of image, a JFIF segment to skip, then the frame header.
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 };
        // The segment length 0x0010 counts its own two bytes, so 14 more must follow for the next
        // marker to sit where a reader skips to.
        b.AddRange(new byte[14]);
        // Height comes before width here: 60000 × 20000 is written as 4E 20 EA 60.
        b.AddRange([0xFF, 0xC2, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03]);
        b.AddRange(new byte[64]);
        return [.. b];
    }

    /// <summary>
    /// The span given to write starts at byte at, so offsets inside the callback are relative: for
    /// the BMP row s[4..] is byte 22, the height.
    /// </summary>
    private static byte[] With(byte[] head, int at, Action<Span<byte>> write, int size = 64)
    {
        var b = new byte[size];
        head.CopyTo(b, 0);
        write(b.AsSpan(at));
        return b;
    }

    /// <summary>
    /// Sizes are long because 0xFFFFFFFF does not fit an int. The BMP height of -9000 must come
    /// back as 9000. The QOI row has sides exactly at the limit and is refused for its 67,108,864
    /// pixels alone.
    /// </summary>
    public static TheoryData<string, byte[], string, long, long> Headers => new()
    {
        { "png", PngDeclaring(30000, 30000), ".png", 30000, 30000 },
        { "png over int", PngDeclaring(0xFFFFFFFF, 2), ".png", 0xFFFFFFFF, 2 },
        { "jpeg", JpegDeclaring(60000, 20000), ".jpg", 60000, 20000 },
        { "bmp top-down", With("BM"u8.ToArray(), 18, s => { BinaryPrimitives.WriteInt32LittleEndian(s, 9000); BinaryPrimitives.WriteInt32LittleEndian(s[4..], -9000); }), ".bmp", 9000, 9000 },
        { "gif", With("GIF89a"u8.ToArray(), 6, s => { BinaryPrimitives.WriteUInt16LittleEndian(s, 65535); BinaryPrimitives.WriteUInt16LittleEndian(s[2..], 65535); }), ".gif", 65535, 65535 },
        { "qoi", With("qoif"u8.ToArray(), 4, s => { BinaryPrimitives.WriteUInt32BigEndian(s, 8192); BinaryPrimitives.WriteUInt32BigEndian(s[4..], 8192); }), ".qoi", 8192, 8192 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void AnOversizedHeaderIsRefusedBeforeDecodingNamingItsSize(string kind, byte[] file, string extension, long w, long h)
    {
        Assert.True(ImageDecoder.TryReadSize(file, extension, out long width, out long height), kind);
        Assert.Equal((w, h), (width, height));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(file, extension));
        Assert.Contains($"{w} × {h} pixels", e.Message);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Even the smallest picture listed would need 256 MiB at four bytes a pixel, far above the
        // 1 MiB allowed here.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "memory was taken for the pixels");
    }

    /// <summary>
    /// 8192 × 4096 is 33,554,432 pixels, the largest count accepted; one more row fails although
    /// both sides fit.
    /// </summary>
    [Theory]
    [InlineData(8192, 4096, true)] // exactly the pixel bound
    [InlineData(8192, 4097, false)]
    [InlineData(8193, 1, false)]
    [InlineData(1, 8193, false)]
    [InlineData(0, 10, false)]
    [InlineData(1, 1, true)]
    public void TheBoundIsEightThousandAndNinetyTwoASideAndThirtyTwoMebipixels(long w, long h, bool fits)
    {
        Exception? e = Record.Exception(() => ImageDecoder.CheckSize(w, h));
        Assert.Equal(fits, e == null);
    }

    [Fact]
    public void ASmallPictureStillDecodesAndATruncatedHeaderIsLeftToTheDecoder()
    {
        byte[] png = Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==");
        Assert.True(ImageDecoder.TryReadSize(png, ".png", out long w, out long h));
        Assert.Equal((1L, 1L), (w, h));
        (int width, int height, byte[] rgba) = ImageDecoder.Decode(png, ".png");
        Assert.Equal((1, 1, 4), (width, height, rgba.Length));
        // Twenty bytes end after the width and before the height, so no size can be read, yet
        // Decode must still fail with InvalidDataException.
        Assert.False(ImageDecoder.TryReadSize(png.AsSpan(0, 20), ".png", out _, out _));
        Assert.Throws<InvalidDataException>(() => ImageDecoder.Decode(png.AsSpan(0, 20), ".png"));
    }
}
