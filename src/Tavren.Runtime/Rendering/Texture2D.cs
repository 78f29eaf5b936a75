namespace Tavren.Runtime;

/// <summary>
/// A picture on the graphics device. Made from RGBA pixels (rows from the top), an image file, or image bytes;
/// the device copy is created at once, so a texture can only be made while the engine runs. A texture made
/// for one backend's device is gone once the engine runs on another (its window closed with its pictures).
/// </summary>
public sealed class Texture2D : IDisposable
{
    private readonly IGraphicsDevice owner;
    private IDeviceTexture? device;

    private Texture2D(string name, IGraphicsDevice owner, IDeviceTexture device)
    {
        Name = name;
        this.owner = owner;
        this.device = device;
        Width = device.Width;
        Height = device.Height;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Disposed, or made for a device that is no longer the running one.</summary>
    public bool IsDisposed => device == null || !Graphics.IsCurrent(owner);

    internal IDeviceTexture Device => device ?? throw new ObjectDisposedException(Name);

    public static Texture2D FromPixels(string name, int width, int height, ReadOnlySpan<byte> rgba, bool smooth = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture '{name}' has no pixels ({width} × {height})");
        if (rgba.Length < width * height * 4) throw new ArgumentException($"texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}");
        IGraphicsDevice d = Graphics.Device;
        return new Texture2D(name, d, d.CreateTexture(width, height, rgba, smooth));
    }

    /// <summary>Decodes an image file (png, jpg, bmp, tga, qoi) into a texture.</summary>
    public static Texture2D FromFile(string path, bool smooth = true)
    {
        (int w, int h, byte[] rgba) = ImageDecoder.DecodeFile(path);
        return FromPixels(System.IO.Path.GetFileNameWithoutExtension(path), w, h, rgba, smooth);
    }

    /// <summary>Decodes image bytes; <paramref name="extension"/> names the format (".png").</summary>
    public static Texture2D FromImageBytes(string name, ReadOnlySpan<byte> bytes, string extension, bool smooth = true)
    {
        (int w, int h, byte[] rgba) = ImageDecoder.Decode(bytes, extension);
        return FromPixels(name, w, h, rgba, smooth);
    }

    /// <summary>Replaces a rectangle of pixels (rows from the top).</summary>
    public void SetPixels(int x, int y, int width, int height, ReadOnlySpan<byte> rgba) => Device.Update(rgba, x, y, width, height);

    public void Dispose()
    {
        // A closed window took its pictures with it; freeing the old handle now could free another picture
        // the new device gave the same number.
        if (Graphics.IsCurrent(owner)) device?.Dispose();
        device = null;
    }

    public override string ToString() => $"{Name} ({Width} × {Height})";
}
