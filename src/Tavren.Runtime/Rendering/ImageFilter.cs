namespace Tavren.Runtime;

/// <summary>
/// One full-screen filter of a camera's chain: reads the picture so far and draws the filtered picture into
/// the destination (another buffer, or the window when it is the last filter).
/// </summary>
public interface IImageFilter
{
    /// <summary>Inactive filters are skipped, so a chain can stay in place while nothing runs.</summary>
    bool Active { get; }

    void Apply(IGraphicsDevice device, IDeviceTexture source, FilterTarget destination);
}

/// <summary>Where a filter draws: a render target, or a rectangle of the window.</summary>
public readonly struct FilterTarget
{
    public readonly IRenderTarget? Target;
    public readonly float X, Y, Width, Height;

    public FilterTarget(IRenderTarget? target, float x, float y, float width, float height)
    {
        Target = target;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }
}

/// <summary>Draws a texture over a whole target through an optional shader: the building block of filters.</summary>
public static class FullScreenPass
{
    public static void Draw(IGraphicsDevice device, IDeviceTexture source, FilterTarget destination,
        IDeviceShader? shader = null, BlendMode blend = BlendMode.Alpha, Color? tint = null)
    {
        device.SetTarget(destination.Target);
        Span<Vertex> v = stackalloc Vertex[4];
        Color32 c = tint is Color t ? Color32.From(t) : Color32.White;
        Vertex.Rect(v, destination.X, destination.Y, destination.X + destination.Width, destination.Y + destination.Height, c);
        device.DrawQuads(source, v, blend, shader);
    }
}
