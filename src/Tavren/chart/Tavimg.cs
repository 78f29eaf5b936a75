using System.Buffers.Binary;
using Tavize;

namespace Tavren.Chart;

/// <summary>
/// A Tavimg image: the game reads the 20-byte header itself (magic "Tavimg00", then big-endian
/// <see cref="Version"/>, <see cref="Width"/>, <see cref="Height"/>) and hands the whole file to the converter's
/// decoder for the pixels. Texture and sprite creation (<c>ToTexture2D</c>, <c>ToSprite</c>, both made on first
/// request and kept until <see cref="Dispose"/>) belong to the runtime's drawing layer and are added with it.
/// </summary>
public sealed class Tavimg : IDisposable
{
    private const int HeaderSize = 20;
    private static ReadOnlySpan<byte> Magic => "Tavimg00"u8;

    private byte[]? data;

    private Tavimg(byte[] data, uint version, uint width, uint height)
    {
        this.data = data;
        Version = version;
        Width = width;
        Height = height;
    }

    /// <summary>1 when the image has an alpha channel.</summary>
    public uint Version { get; }

    public uint Width { get; }

    public uint Height { get; }

    /// <summary>
    /// Reads the header. Errors: <see cref="ArgumentException"/> "Data is too short." under 8 bytes;
    /// <see cref="InvalidOperationException"/> "Invalid header." when the magic differs;
    /// <see cref="ArgumentException"/> when the magic is right but the 20-byte header is cut short.
    /// </summary>
    public static Tavimg FromBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < Magic.Length) throw new ArgumentException("Data is too short.", nameof(data));
        if (!data.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new InvalidOperationException("Invalid header.");
        if (data.Length < HeaderSize)
        {
            throw new ArgumentException($"Data is too short for the image header: {data.Length} bytes, {HeaderSize} needed.", nameof(data));
        }
        return new Tavimg(data,
            BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)),
            BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)),
            BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)));
    }

    /// <summary>An image from the bytes of a raw data resource.</summary>
    public static Tavimg FromTextAsset(byte[] bytes) => FromBytes(bytes);

    /// <summary>
    /// Decodes into <paramref name="output"/>, which must be <see cref="Width"/> × <see cref="Height"/> × 4 bytes:
    /// 8-bit RGBA, rows bottom-up when asked. 0 on success, else the decoder's failure code.
    /// </summary>
    public unsafe int DecodeToRGBA32(Span<byte> output, bool bottomUp)
    {
        fixed (byte* o = output)
        {
            return DecodeToRGBA32(o, output.Length, bottomUp);
        }
    }

    /// <summary>The same into memory given by pointer and size, such as a texture's pixel buffer.</summary>
    public unsafe int DecodeToRGBA32(byte* output, long outputSize, bool bottomUp)
    {
        byte[] file = data ?? throw new ObjectDisposedException(nameof(Tavimg));
        fixed (byte* d = file)
        {
            return TavizeNative.TavizeDecodeImageToRGBA32(d, file.Length, output, outputSize, bottomUp);
        }
    }

    /// <summary>
    /// The pixels as 8-bit RGBA, rows bottom-up (the way a texture takes them) unless asked otherwise. Fails
    /// with an <see cref="InvalidOperationException"/> "fail to decode image" when the file does not decode.
    /// </summary>
    public byte[] DecodeToRGBA32Pixels(bool bottomUp = true)
    {
        // Check the claimed size before allocating: the header alone may ask for gigabytes.
        ulong pixels = (ulong)Width * Height;
        if (Width > TavimgCodec.MaxSide || Height > TavimgCodec.MaxSide || pixels > TavimgCodec.MaxPixels)
        {
            throw new InvalidOperationException("fail to decode image");
        }
        byte[] output = new byte[pixels * 4];
        if (DecodeToRGBA32(output, bottomUp) != 0) throw new InvalidOperationException("fail to decode image");
        return output;
    }

    /// <summary>Releases the file; the runtime's texture and sprite go with it once it adds them.</summary>
    public void Dispose() => data = null;
}
