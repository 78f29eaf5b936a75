using System.Buffers.Binary;
using Tavize;
using Tavren.Runtime;

namespace Tavren.Chart;

/// <summary>
/// A Tavimg image: the game reads the 20-byte header itself (magic "Tavimg00", then big-endian
/// <see cref="Version"/>, <see cref="Width"/>, <see cref="Height"/>) and hands the whole file to the converter's
/// decoder for the pixels. The pixels are decoded once, into the texture <see cref="ToTexture2D"/> makes on its
/// first call; that texture and the sprite of <see cref="ToSprite"/> are kept until <see cref="Dispose"/>, so
/// everyone showing the same image shares one decoded copy.
/// </summary>
/// <remarks>
/// The game's own Tavimg files are loaded through <see cref="Load"/>, which caches one image per resource path
/// for the life of the process: the song list, the loading card and the play's backdrop show one illustration
/// from one texture.
/// </remarks>
public sealed class Tavimg : IDisposable
{
    private const int HeaderSize = 20;
    private static ReadOnlySpan<byte> Magic => "Tavimg00"u8;

    private byte[]? data;
    private Texture2D? texture;
    private Sprite? sprite;

    static Tavimg()
    {
        Resources.RegisterLoader<Tavimg>([".tavimg", ".bytes", ""],
            static (_, path) => FromTextAsset(Resources.Load<TextAsset>(path) ?? throw new IOException("no raw data at " + path)));
    }

    private Tavimg(byte[] data, uint version, uint width, uint height, string name)
    {
        this.data = data;
        Version = version;
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>What its texture and sprite are called.</summary>
    public string Name { get; }

    /// <summary>1 when the image has an alpha channel.</summary>
    public uint Version { get; }

    public uint Width { get; }

    public uint Height { get; }

    /// <summary>
    /// Reads the header. Errors: <see cref="ArgumentException"/> "Data is too short." under 8 bytes;
    /// <see cref="InvalidOperationException"/> "Invalid header." when the magic differs;
    /// <see cref="ArgumentException"/> when the magic is right but the 20-byte header is cut short.
    /// </summary>
    public static Tavimg FromBytes(byte[] data) => FromBytes(data, "tavimg");

    private static Tavimg FromBytes(byte[] data, string name)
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
            BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)),
            name);
    }

    /// <summary>An image from the bytes of a raw data resource.</summary>
    public static Tavimg FromTextAsset(byte[] bytes) => FromBytes(bytes);

    /// <summary>An image from a raw data resource, named after it.</summary>
    public static Tavimg FromTextAsset(TextAsset asset) => FromBytes(asset.Bytes, asset.Name);

    /// <summary>
    /// The game's Tavimg resource at <paramref name="path"/> (no extension), shared by every caller; null (logged
    /// once) when there is none. A file that is not a Tavimg image fails with its header error.
    /// </summary>
    public static Tavimg? Load(string path) => Resources.Load<Tavimg>(path);

    /// <summary>
    /// The image as a texture, decoded on the first call and kept. Fails with "fail to decode image" when the
    /// file does not decode; after <see cref="Dispose"/> with an <see cref="ObjectDisposedException"/>.
    /// </summary>
    public Texture2D ToTexture2D()
    {
        // A texture of a closed window (an earlier engine run) is gone: decode for the running one.
        if (texture == null || texture.IsDisposed) MakeTexture();
        return texture!;
    }

    /// <summary>
    /// The whole texture as a sprite, pivot at the centre, 100 pixels per unit, with the outline of its visible
    /// pixels (storyboard pictures cull by it). Made with the texture and kept.
    /// </summary>
    public Sprite ToSprite()
    {
        if (sprite == null || sprite.Texture.IsDisposed) MakeTexture();
        return sprite!;
    }

    /// <summary>Decodes once, into the texture and the sprite with its outline.</summary>
    private void MakeTexture()
    {
        if (data == null) throw new ObjectDisposedException(nameof(Tavimg));
        // Our textures take their rows from the top.
        byte[] pixels = DecodeToRGBA32Pixels(bottomUp: false);
        texture = Texture2D.FromPixels(Name, (int)Width, (int)Height, pixels);
        // Without an alpha channel every pixel is visible: the outline is the whole picture, nothing to read.
        sprite = Sprite.Create(texture, pixels, opaque: Version != 1, name: Name);
    }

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

    /// <summary>Destroys the sprite and the texture and releases the file.</summary>
    public void Dispose()
    {
        sprite = null;
        texture?.Dispose();
        texture = null;
        data = null;
    }
}
