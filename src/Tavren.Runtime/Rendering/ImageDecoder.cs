using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tavren.Runtime;

using RlImage = Raylib_cs.Image; // the UI has an Image of its own

/// <summary>Image files to RGBA pixels, on the CPU (no window needed).</summary>
public static unsafe class ImageDecoder
{
    /// <summary>The largest side of a picture the game decodes (the same bound as for Tavimg files).</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels of a picture the game decodes: 128 MiB of RGBA.</summary>
    public const int MaxPixels = 32 * 1024 * 1024;

    /// <summary>
    /// The largest picture file read: twice the raw pixels of the largest picture, room for any encoding of one
    /// (even stored without compression) while a file of gigabytes is never read whole.
    /// </summary>
    public const long MaxFileBytes = 2L * MaxPixels * 4;

    public static (int width, int height, byte[] rgba) DecodeFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no image at {path}", path);
        return Decode(ReadFile(path), System.IO.Path.GetExtension(path));
    }

    /// <summary>A picture file's bytes; an <see cref="InvalidDataException"/> naming its length when it is over <see cref="MaxFileBytes"/>.</summary>
    public static byte[] ReadFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        if (stream.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"a picture file of {stream.Length} bytes is over the bound of {MaxFileBytes} bytes");
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Decodes a picture file's bytes. A picture whose header declares more than <see cref="MaxSide"/> per side or
    /// <see cref="MaxPixels"/> in all is refused before any pixel memory is taken (an <see cref="InvalidDataException"/>
    /// naming the size), as is one that does not decode.
    /// </summary>
    public static (int width, int height, byte[] rgba) Decode(ReadOnlySpan<byte> bytes, string extension)
    {
        if (TryReadSize(bytes, extension, out long declaredWidth, out long declaredHeight)) CheckSize(declaredWidth, declaredHeight);
        byte[] ext = Encoding.ASCII.GetBytes(extension.ToLowerInvariant() + "\0");
        RlImage image;
        fixed (byte* data = bytes)
        fixed (byte* e = ext)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)e, data, bytes.Length);
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new InvalidDataException($"not a readable {extension} image");
        }
        try
        {
            CheckSize(image.Width, image.Height); // a header of a kind not read above
        }
        catch
        {
            Raylib.UnloadImage(image);
            throw;
        }
        return TakePixels(image);
    }

    /// <summary>Converts a raylib image to RGBA bytes and frees it.</summary>
    internal static (int width, int height, byte[] rgba) TakePixels(RlImage image)
    {
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[(long)image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, rgba, 0, rgba.Length);
            return (image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Refuses a size outside 1 … <see cref="MaxSide"/> per side and <see cref="MaxPixels"/> in all.</summary>
    public static void CheckSize(long width, long height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide || width * height > MaxPixels)
        {
            throw new InvalidDataException(
                $"a picture of {width} × {height} pixels is over the bound of {MaxSide} per side and {MaxPixels} pixels");
        }
    }

    /// <summary>
    /// The size a picture's header declares, read without decoding: PNG, JPEG, BMP, GIF and QOI by their magic,
    /// TGA by its extension. False when the header is none of these or too short to tell.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> b, string extension, out long width, out long height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            && b.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BinaryPrimitives.ReadUInt32BigEndian(b[16..]);
            height = BinaryPrimitives.ReadUInt32BigEndian(b[20..]);
            return true;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8) return TryReadJpegSize(b, out width, out height);
        if (b.Length >= 14 && b[..4].SequenceEqual("qoif"u8))
        {
            width = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
            height = BinaryPrimitives.ReadUInt32BigEndian(b[8..]);
            return true;
        }
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M')
        {
            width = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[18..]));
            height = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[22..]));
            return true;
        }
        if (b.Length >= 10 && b[..4].SequenceEqual("GIF8"u8))
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(b[6..]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(b[8..]);
            return true;
        }
        if (b.Length >= 18 && extension.Equals(".tga", StringComparison.OrdinalIgnoreCase))
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(b[12..]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);
            return true;
        }
        return false;
    }

    /// <summary>Walks the JPEG segments to the first frame header (SOF0 … SOF15 but DHT, JPG and DAC).</summary>
    private static bool TryReadJpegSize(ReadOnlySpan<byte> b, out long width, out long height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF) return false;
            byte marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; } // no length
            if (marker is 0xD9 or 0xDA) return false; // end or scan before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            if (length < 2) return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > b.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]);
                return true;
            }
            i += 2 + length;
        }
        return false;
    }
}
