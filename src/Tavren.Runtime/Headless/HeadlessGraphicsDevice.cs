/*
 * Implements the graphics device by dropping the work and keeping only sizes and two counters.
 * HeadlessBackend makes one and passes it to FrameRenderer for each frame. BeginFrame zeroes the
 * counters and the draw methods add to them, so the totals stay readable until the next
 * BeginFrame. Targets, scissors, clears and shader values leave no trace, so a test can check how
 * much was drawn but not where or how.
 */
using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A graphics device without a GPU: textures keep only their size, draws are counted. The renderer above it
/// runs exactly as with a window, so its cost and its draw lists can be measured and checked headless.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    public HeadlessGraphicsDevice(int width, int height)
    {
        Width = width;
        Height = height;
        White = new HeadlessTexture(1, 1);
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public IDeviceTexture White { get; }

    /// <summary>Draw calls and vertices since the last frame began.</summary>
    public int DrawCalls { get; private set; }

    public int Vertices { get; private set; }

    /// <summary>
    /// The pixels and the smooth flag are ignored, so an rgba span of any length is accepted.
    /// </summary>
    public IDeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth) => new HeadlessTexture(width, height);

    public IRenderTarget CreateRenderTarget(int width, int height) => new HeadlessTarget(width, height);

    /// <summary>
    /// The source is never compiled, so success here says nothing about whether the shader is
    /// valid.
    /// </summary>
    public IDeviceShader CreateShader(string fragmentSource) => new HeadlessShader();

    public void BeginFrame()
    {
        DrawCalls = 0;
        Vertices = 0;
    }

    public void SetTarget(IRenderTarget? target) { }

    public void Clear(Color color) { }

    public void SetScissor(int x, int y, int width, int height) { }

    public void ClearScissor() { }

    public void DrawQuads(IDeviceTexture texture, ReadOnlySpan<Vertex> vertices, BlendMode blend, IDeviceShader? shader)
    {
        // Counts calls, not quads: spans of 4 and 8 vertices give DrawCalls 2 and Vertices 12, and
        // an empty span still adds a call.
        DrawCalls++;
        Vertices += vertices.Length;
    }

    public void DrawTriangles(IDeviceTexture texture, ReadOnlySpan<Vertex> vertices, BlendMode blend, IDeviceShader? shader)
    {
        DrawCalls++;
        Vertices += vertices.Length;
    }

    public void EndFrame() { }

    private sealed class HeadlessTexture(int width, int height) : IDeviceTexture
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public void Update(ReadOnlySpan<byte> rgba, int x, int y, int w, int h) { }
        public void Dispose() { }
    }

    private sealed class HeadlessTarget(int width, int height) : IRenderTarget
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        /// <summary>
        /// Made once at the target's own size, and still readable after Dispose, which does
        /// nothing.
        /// </summary>
        public IDeviceTexture Texture { get; } = new HeadlessTexture(width, height);
        public void Dispose() { }
    }

    private sealed class HeadlessShader : IDeviceShader
    {
        public void SetFloat(string name, float value) { }
        public void SetVector(string name, Vector4 value) { }
        public void SetVector2(string name, Vector2 value) { }
        public void SetTexture(string name, IDeviceTexture texture) { }
        public void Dispose() { }
    }
}
