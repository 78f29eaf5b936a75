using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tavren.Runtime;

using RlImage = Raylib_cs.Image; // the UI has an Image of its own

/// <summary>Image files to RGBA pixels, on the CPU (no window needed).</summary>
public static unsafe class ImageDecoder
{
    public static (int width, int height, byte[] rgba) DecodeFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no image at {path}", path);
        return Decode(File.ReadAllBytes(path), System.IO.Path.GetExtension(path));
    }

    public static (int width, int height, byte[] rgba) Decode(ReadOnlySpan<byte> bytes, string extension)
    {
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
        return TakePixels(image);
    }

    /// <summary>Converts a raylib image to RGBA bytes and frees it.</summary>
    internal static (int width, int height, byte[] rgba) TakePixels(RlImage image)
    {
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, rgba, 0, rgba.Length);
            return (image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
