using System.Buffers.Binary;
using Tavize;
using Tavren.Chart;

namespace Tavren.Tests.Chart;

public class TavimgTests
{
    /// <summary>2 × 3 pixels, top row first; every byte different so any misplaced row shows.</summary>
    private static readonly byte[] Pixels = Enumerable.Range(0, 24).Select(i => (byte)(i * 10 + 3)).ToArray();

    private static byte[] Header(string magic, uint version, uint width, uint height)
    {
        byte[] file = new byte[TavimgCodec.PayloadOffset];
        System.Text.Encoding.ASCII.GetBytes(magic).CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), version);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), width);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), height);
        return file;
    }

    public static TheoryData<string, byte[], Type, string> BadHeaders() => new()
    {
        { "7 bytes", "Tavimg0"u8.ToArray(), typeof(ArgumentException), "Data is too short." },
        { "eighth byte is 1", "Tavimg01 and more than twenty bytes"u8.ToArray(), typeof(InvalidOperationException), "Invalid header." },
        { "8 bytes of something else", "PNG\r\n\x1a\n\0"u8.ToArray()[..8], typeof(InvalidOperationException), "Invalid header." },
        { "magic only", "Tavimg00"u8.ToArray(), typeof(ArgumentException), "Data is too short for the image header: 8 bytes, 20 needed." },
        { "19 bytes", Header("Tavimg00", 1, 2, 3)[..19], typeof(ArgumentException), "Data is too short for the image header: 19 bytes, 20 needed." },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void BadHeadersFailWithTheirError(string what, byte[] data, Type type, string message)
    {
        Exception e = Assert.ThrowsAny<Exception>(() => Tavimg.FromBytes(data));

        Assert.Equal((type, message), (e.GetType(), e.Message.Replace(" (Parameter 'data')", "")));
        Assert.NotEmpty(what);
    }

    [Fact]
    public void TwoByThreeImageAsksFor24BytesAndKeepsItsRows()
    {
        using Tavimg image = Tavimg.FromBytes(TavimgCodec.Encode(Pixels, 2, 3));
        Assert.Equal((1u, 2u, 3u), (image.Version, image.Width, image.Height));

        byte[] topDown = new byte[24];
        Assert.Equal(0, image.DecodeToRGBA32(topDown, bottomUp: false));
        Assert.Equal(Pixels, topDown);

        byte[] bottomUp = image.DecodeToRGBA32Pixels();
        Assert.Equal(Pixels[16..24].Concat(Pixels[8..16]).Concat(Pixels[..8]), bottomUp);

        Assert.Equal(TavimgCodec.WrongOutputSize, image.DecodeToRGBA32(new byte[23], false));
        Assert.Equal(TavimgCodec.WrongOutputSize, image.DecodeToRGBA32(new byte[25], false));
    }

    [Theory]
    [InlineData(TavimgCodec.FilterNone, true)]
    [InlineData(TavimgCodec.FilterSub, true)]
    [InlineData(TavimgCodec.FilterUp, true)]
    [InlineData(TavimgCodec.FilterSub, false)]
    [InlineData(TavimgCodec.FilterUp, false)]
    public void EveryFilterRoundTrips(byte filter, bool alpha)
    {
        const int w = 37, h = 23; // odd sizes, so rows do not line up with anything
        byte[] rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i % 4 == 3 ? (alpha ? i * 7 : 255) : (i / 4 % w) * 3 + (i / (4 * w)) * 5 + i % 4);

        byte[] file = TavimgCodec.Encode(rgba, w, h, alpha, [filter]);
        Assert.Equal(filter, file[20]);
        byte[] output = new byte[rgba.Length];

        Assert.Equal(TavimgCodec.Success, TavimgCodec.Decode(file, output, bottomUp: false));
        Assert.Equal(rgba, output);
    }

    [Fact]
    public void FilteredGradientsPackSmaller()
    {
        const int w = 256, h = 256;
        byte[] rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)x, (byte)y, (byte)(x + y), 255);
        }

        int plain = TavimgCodec.Encode(rgba, w, h, true, [TavimgCodec.FilterNone]).Length;
        int best = TavimgCodec.Encode(rgba, w, h).Length;

        Assert.True(best * 4 < plain, $"{best} bytes filtered against {plain} plain");
    }

    public static TheoryData<string, Func<byte[], byte[]>, int> BadFiles() => new()
    {
        { "version 2", f => Put(f, 8, 2), TavimgCodec.Unsupported },
        { "filter 3", f => Set(f, 20, 3), TavimgCodec.Unsupported },
        { "zero width", f => Put(f, 12, 0), TavimgCodec.TooLarge },
        { "8193 high", f => Put(f, 16, 8193), TavimgCodec.TooLarge },
        { "8192 × 8192", f => Put(Put(f, 12, 8192), 16, 8192), TavimgCodec.TooLarge },
        { "payload length too long", f => Put(f, 21, BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(21)) + 1), TavimgCodec.BadPayload },
        { "payload cut", f => f[..^1], TavimgCodec.BadPayload },
        { "header cut", f => f[..24], TavimgCodec.BadHeader },
        { "payload expands short", f => Put(f, 16, 4), TavimgCodec.BadPayload },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesFailToDecode(string what, Func<byte[], byte[]> damage, int code)
    {
        byte[] file = damage(TavimgCodec.Encode(Pixels, 2, 3));
        TavimgCodec.ReadHeader(file, out TavimgCodec.Header h);
        byte[] output = new byte[h.Width == 0 ? 24 : Math.Min(h.OutputSize, 1 << 20)];

        Assert.Equal((what, code), (what, TavimgCodec.Decode(file, output, bottomUp: true)));
        if (file.Length >= 20)
        {
            Assert.Equal("fail to decode image",
                Assert.Throws<InvalidOperationException>(() => Tavimg.FromBytes(file).DecodeToRGBA32Pixels()).Message);
        }
    }

    [Fact]
    public void HeaderOfTwoGigapixelsIsRefusedWithoutAllocating()
    {
        byte[] file = Header("Tavimg00", 1, 65536, 32768); // 2^31 pixels, 8 GiB of RGBA

        Tavimg image = Tavimg.FromBytes(file);

        Assert.Equal((65536u, 32768u), (image.Width, image.Height));
        Assert.Equal("fail to decode image", Assert.Throws<InvalidOperationException>(() => image.DecodeToRGBA32Pixels()).Message);
        unsafe
        {
            byte b = 0;
            Assert.Equal(TavimgCodec.TooLarge, image.DecodeToRGBA32(&b, 1L << 33, false));
        }
    }

    [Fact]
    public void DisposedImageNoLongerDecodes()
    {
        Tavimg image = Tavimg.FromTextAsset(TavimgCodec.Encode(Pixels, 2, 3));
        image.Dispose();

        Assert.Throws<ObjectDisposedException>(() => image.DecodeToRGBA32Pixels());
    }

    private static byte[] Set(byte[] f, int at, byte value)
    {
        f[at] = value;
        return f;
    }

    private static byte[] Put(byte[] f, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), value);
        return f;
    }
}
