using System.Numerics;
using System.Runtime.InteropServices;

namespace Tavren.Runtime;

/// <summary>One corner of a drawn triangle: position in target pixels (origin top left, y down), texture
/// coordinates (origin top left) and a colour packed as RGBA bytes.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public float X;
    public float Y;
    public float U;
    public float V;
    public Color32 Color;

    public Vertex(float x, float y, float u, float v, Color32 color)
    {
        X = x;
        Y = y;
        U = u;
        V = v;
        Color = color;
    }

    /// <summary>Fills four vertices with an axis-aligned rectangle (pixels, origin top left) showing the whole texture.</summary>
    public static void Rect(Span<Vertex> quad, float x0, float y0, float x1, float y1, Color32 color)
    {
        quad[0] = new Vertex(x0, y0, 0, 0, color);
        quad[1] = new Vertex(x0, y1, 0, 1, color);
        quad[2] = new Vertex(x1, y1, 1, 1, color);
        quad[3] = new Vertex(x1, y0, 1, 0, color);
    }
}

/// <summary>A colour as four bytes, the form vertices carry.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    public static Color32 From(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

public enum BlendMode
{
    /// <summary>Ordinary transparency.</summary>
    Alpha,
    /// <summary>Light adds up: glows and hit effects.</summary>
    Additive,
    /// <summary>Colour channels multiply: darkening layers.</summary>
    Multiply,
}

/// <summary>A texture on the device. Pixel data is RGBA, 8 bits a channel, rows from the top.</summary>
public interface IDeviceTexture : IDisposable
{
    int Width { get; }
    int Height { get; }
    void Update(ReadOnlySpan<byte> rgba, int x, int y, int width, int height);
}

/// <summary>A texture that can be drawn into.</summary>
public interface IRenderTarget : IDisposable
{
    int Width { get; }
    int Height { get; }
    /// <summary>The texture holding what was drawn (texture coordinates as for any texture: origin top left).</summary>
    IDeviceTexture Texture { get; }
}

/// <summary>A full-screen fragment program with named float parameters.</summary>
public interface IDeviceShader : IDisposable
{
    void SetFloat(string name, float value);
    void SetVector(string name, Vector4 value);
    void SetVector2(string name, Vector2 value);
    /// <summary>Binds a second texture to a named sampler for the next draws.</summary>
    void SetTexture(string name, IDeviceTexture texture);
}

/// <summary>
/// What a backend's GPU layer does for the renderer: textures, render targets, shaders and batched triangle
/// drawing. Everything above it (cameras, sorting, batching, UI) is shared by every backend.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Size of the window's drawable area in pixels.</summary>
    int Width { get; }
    int Height { get; }

    IDeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth);
    IRenderTarget CreateRenderTarget(int width, int height);
    /// <summary>Compiles a fragment shader; the vertex stage is the device's own.</summary>
    IDeviceShader CreateShader(string fragmentSource);

    void BeginFrame();
    /// <summary>Draw into <paramref name="target"/> from now on, or into the window when null.</summary>
    void SetTarget(IRenderTarget? target);
    void Clear(Color color);
    /// <summary>Limits drawing to a rectangle of the current target (pixels, origin top left), or lifts the limit.</summary>
    void SetScissor(int x, int y, int width, int height);
    void ClearScissor();
    /// <summary>Draws quads: every four vertices are one quad, corners in order top-left, bottom-left, bottom-right, top-right.</summary>
    void DrawQuads(IDeviceTexture texture, ReadOnlySpan<Vertex> vertices, BlendMode blend, IDeviceShader? shader);
    /// <summary>Draws triangles: every three vertices are one triangle.</summary>
    void DrawTriangles(IDeviceTexture texture, ReadOnlySpan<Vertex> vertices, BlendMode blend, IDeviceShader? shader);
    void EndFrame();

    /// <summary>A 1 × 1 white texture, for untextured shapes.</summary>
    IDeviceTexture White { get; }
}
