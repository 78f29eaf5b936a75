/*
 * Draws textured quads and triangles through raylib, into the window or an off-screen target. A
 * frame runs from BeginFrame to EndFrame; in between, each draw first calls Prepare, which
 * switches shader and blend only when they differ from the last draw, and then sends its vertices.
 * The current target, blend and shader fields mirror the state raylib is in, so a change made to
 * raylib behind them would make later comparisons wrong. Larger quad draws go to a separate vertex
 * buffer when one could be created, the rest through raylib's batch. The texture, target and
 * shader classes below wrap raylib handles and set them to zero on disposal.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Tavren.Runtime;

/// <summary>
/// The graphics device on raylib's OpenGL layer. Vertices go straight into raylib's batch; raylib flushes
/// when the texture, shader, blend or target changes.
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    // raylib's batch holds 8192 quads; stay under it so a draw never overflows mid-quad.
    private const int QuadsPerChunk = 2048;

    /// <summary>
    /// Null means the window itself.
    /// </summary>
    private RaylibRenderTarget? currentTarget;
    private BlendMode currentBlend = BlendMode.Alpha;
    private RaylibShader? currentShader;
    private readonly RaylibQuadBuffer? quadBuffer;

    /// <summary>Quads at or above this count go through our own vertex buffer; a few go through raylib's batch.</summary>
    private const int DirectQuadThreshold = 16;

    /// <summary>
    /// Needs an open window, since loading a texture needs its OpenGL context; RaylibBackend
    /// therefore creates the device after InitWindow. When TryCreate gives null, all quads take the
    /// batch path.
    /// </summary>
    public RaylibGraphicsDevice()
    {
        quadBuffer = RaylibQuadBuffer.TryCreate();
        byte* white = stackalloc byte[] { 255, 255, 255, 255 };
        // One opaque white pixel: multiplied by a vertex colour it leaves that colour unchanged.
        // RaylibBackend disposes it just before closing the window.
        White = new RaylibTexture(Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1), 1, 1, flipV: false, owned: true);
    }

    /// <summary>
    /// Counted in framebuffer pixels, which can outnumber the window's own units on a high-density
    /// display.
    /// </summary>
    public int Width => RL.GetRenderWidth();

    public int Height => RL.GetRenderHeight();

    public IDeviceTexture White { get; }

    public IDeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        uint id;
        // The array is pinned only for this call, as the driver takes its own copy of the pixels.
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"the graphics driver refused a {width} × {height} texture");
        var texture = new RaylibTexture(id, width, height, flipV: false, owned: true);
        RL.SetTextureFilter(texture.Raw, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        RL.SetTextureWrap(texture.Raw, TextureWrap.Clamp);
        return texture;
    }

    public IRenderTarget CreateRenderTarget(int width, int height)
    {
        // Making a framebuffer rebinds the window's: send what is queued to the current target first, and
        // bind that target again afterwards, so a target made mid-frame does not swallow the frame.
        Rlgl.DrawRenderBatchActive();
        RenderTexture2D rt = RL.LoadRenderTexture(width, height);
        if (currentTarget != null) Rlgl.EnableFramebuffer(currentTarget.Raw.Id);
        if (rt.Id == 0) throw new InvalidOperationException($"the graphics driver refused a {width} × {height} render target");
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return new RaylibRenderTarget(rt);
    }

    public IDeviceShader CreateShader(string fragmentSource)
    {
        Shader shader = RL.LoadShaderFromMemory((string)null!, fragmentSource);
        // After a failed compile raylib hands back its default shader instead of an error, so that
        // id counts as failure too. The null vertex source above selects raylib's default vertex
        // shader.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("a shader did not compile (see the log above for the driver's message)");
        }
        return new RaylibShader(shader);
    }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        Rlgl.DisableBackfaceCulling(); // mirrored views turn quads around
        // Each frame starts on the window with alpha blending and no shader, so the mirrored state
        // is set to match.
        currentTarget = null;
        currentBlend = BlendMode.Alpha;
        currentShader = null;
    }

    /// <summary>
    /// Null selects the window. Selecting the current target again does nothing; otherwise the
    /// active shader is ended first, and the next draw's Prepare begins it again on the new target.
    /// The blend mode carries over.
    /// </summary>
    public void SetTarget(IRenderTarget? target)
    {
        var t = (RaylibRenderTarget?)target;
        if (t == currentTarget) return;
        EndShader();
        if (currentTarget != null) RL.EndTextureMode();
        currentTarget = t;
        if (t != null) RL.BeginTextureMode(t.Raw);
        Rlgl.DisableBackfaceCulling();
    }

    public void Clear(Color color) => RL.ClearBackground(ToRaylib(color));

    public void SetScissor(int x, int y, int width, int height) => RL.BeginScissorMode(x, y, width, height);

    public void ClearScissor() => RL.EndScissorMode();

    public void DrawQuads(IDeviceTexture texture, ReadOnlySpan<Vertex> vertices, BlendMode blend, IDeviceShader? shader)
    {
        Prepare(blend, (RaylibShader?)shader);
        var tex = (RaylibTexture)texture;
        bool flip = tex.FlipV;
        // Vertices come in fours, and an incomplete last quad is dropped: 10 vertices draw 2
        // quads.
        int quads = vertices.Length / 4;
        // Flipped textures stay on the batch path at any size, because v is turned over vertex by
        // vertex in the loop below.
        if (quadBuffer != null && !flip && quads >= DirectQuadThreshold)
        {
            quadBuffer.Draw(vertices, tex, (RaylibShader?)shader);
            return;
        }
        Rlgl.SetTexture(tex.Id);
        for (int start = 0; start < quads; start += QuadsPerChunk)
        {
            // 5000 quads go out as chunks of 2048, 2048 and 904.
            int count = Math.Min(QuadsPerChunk, quads - start);
            Rlgl.CheckRenderBatchLimit(count * 4);
            Rlgl.SetTexture(tex.Id); // a flush inside the limit check unbinds it
            Rlgl.Begin(DrawMode.Quads);
            Color32 last = default;
            bool haveColor = false;
            for (int i = start * 4, end = (start + count) * 4; i < end; i++)
            {
                ref readonly Vertex v = ref vertices[i];
                // The batch keeps the last colour it was given, so a quad of one colour sends it
                // once. The flag forces the first vertex of a chunk to send its colour even when
                // that equals the default value of last.
                if (!haveColor || v.Color != last)
                {
                    Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                    last = v.Color;
                    haveColor = true;
                }
                Rlgl.TexCoord2f(v.U, flip ? 1f - v.V : v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void DrawTriangles(IDeviceTexture texture, ReadOnlySpan<Vertex> vertices, BlendMode blend, IDeviceShader? shader)
    {
        Prepare(blend, (RaylibShader?)shader);
        var tex = (RaylibTexture)texture;
        bool flip = tex.FlipV;
        // As with quads, leftover vertices are dropped: 8 vertices draw 2 triangles.
        int triangles = vertices.Length / 3;
        const int perChunk = 2048;
        for (int start = 0; start < triangles; start += perChunk)
        {
            int count = Math.Min(perChunk, triangles - start);
            Rlgl.CheckRenderBatchLimit(count * 3);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = start * 3, end = (start + count) * 3; i < end; i++)
            {
                ref readonly Vertex v = ref vertices[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.U, flip ? 1f - v.V : v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void EndFrame()
    {
        EndShader();
        if (currentTarget != null)
        {
            RL.EndTextureMode();
            currentTarget = null;
        }
        // Alpha is raylib's own default and is never begun as a mode, so there is nothing to end
        // for it.
        if (currentBlend != BlendMode.Alpha) RL.EndBlendMode();
        long f0 = RenderStages.Now;
        // Flushing the batch and waiting for the driver here puts the drawing time between f0 and
        // f1, leaving EndDrawing to be measured alone as Present. Without Finish the first
        // interval is close to nothing.
        if (RenderStages.Finish)
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish();
        }
        long f1 = RenderStages.Now;
        RL.EndDrawing();
        if (RenderStages.Enabled)
        {
            RenderStages.DriverFinish = f1 - f0;
            RenderStages.Present = RenderStages.Now - f1;
        }
    }

    /// <summary>
    /// Stays null until the first successful lookup, then is shared by all later calls.
    /// </summary>
    private static delegate* unmanaged<void> glFinish;

    /// <summary>Waits until the driver has drawn everything sent so far (for the benchmark's stage times).</summary>
    private static void GlFinish() => GlCall(ref glFinish, "glFinish");

    /// <summary>Calls a GL entry point without arguments that raylib does not bind, looked up once.</summary>
    private static void GlCall(ref delegate* unmanaged<void> entry, string name)
    {
        if (entry == null)
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(RaylibBackend.GlLibrary, out IntPtr gl) ||
                !System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, name, out IntPtr f))
            {
                // Without the entry point the call quietly does nothing, and the next call tries
                // the lookup again.
                return;
            }
            entry = (delegate* unmanaged<void>)f;
        }
        entry();
    }

    /// <summary>
    /// Brings raylib to the shader and blend a draw asks for. Extra textures are bound as the
    /// shader becomes active, so they should be set on it before its first draw.
    /// </summary>
    private void Prepare(BlendMode blend, RaylibShader? shader)
    {
        if (shader != currentShader)
        {
            EndShader();
            if (shader != null)
            {
                RL.BeginShaderMode(shader.Raw);
                shader.BindTextures();
            }
            currentShader = shader;
        }
        if (blend != currentBlend)
        {
            // Going from additive to multiplied ends one mode and begins the other; going from
            // additive to alpha only ends one. Any value other than Alpha and Additive is drawn as
            // multiplied.
            if (currentBlend != BlendMode.Alpha) RL.EndBlendMode();
            if (blend != BlendMode.Alpha)
            {
                RL.BeginBlendMode(blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Multiplied);
            }
            currentBlend = blend;
        }
    }

    private void EndShader()
    {
        if (currentShader == null) return;
        RL.EndShaderMode();
        currentShader = null;
    }

    /// <summary>
    /// Adding a half before the cast rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128, and 1
    /// gives 255.5, cut to 255. Clamping first keeps brighter or negative channels from leaving the
    /// byte range.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));
}

internal sealed unsafe class RaylibTexture : IDeviceTexture
{
    /// <summary>
    /// False for a texture that belongs to a render target, which frees it together with its
    /// framebuffer.
    /// </summary>
    private readonly bool owned;

    public RaylibTexture(uint id, int width, int height, bool flipV, bool owned)
    {
        Id = id;
        Width = width;
        Height = height;
        FlipV = flipV;
        this.owned = owned;
    }

    public uint Id { get; private set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Render targets store their rows bottom-up; sampling them flips v.</summary>
    public bool FlipV { get; }

    /// <summary>
    /// Built afresh on each read, so it carries the present Id, which is 0 after disposal.
    /// </summary>
    public RlTexture Raw => new() { Id = Id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Update(ReadOnlySpan<byte> rgba, int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "texture update outside the texture");
        }
        // Four bytes per pixel: a 16 × 16 region needs at least 1024 bytes, and any beyond that
        // are ignored.
        if (rgba.Length < width * height * 4) throw new ArgumentException("too few pixels for the texture update");
        fixed (byte* p = rgba) Rlgl.UpdateTexture(Id, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void Dispose()
    {
        if (owned && Id != 0) Rlgl.UnloadTexture(Id);
        // With the id cleared, a second Dispose unloads nothing.
        Id = 0;
    }
}

internal sealed class RaylibRenderTarget : IRenderTarget
{
    public RaylibRenderTarget(RenderTexture2D raw)
    {
        Raw = raw;
        Texture = new RaylibTexture(raw.Texture.Id, raw.Texture.Width, raw.Texture.Height, flipV: true, owned: false);
    }

    public RenderTexture2D Raw { get; private set; }

    public int Width => Raw.Texture.Width;

    public int Height => Raw.Texture.Height;

    public IDeviceTexture Texture { get; }

    public void Dispose()
    {
        // Unloading the target also frees its colour texture, which is why the Texture wrapper is
        // made as not owned.
        if (Raw.Id != 0) Raylib.UnloadRenderTexture(Raw);
        Raw = default;
    }
}

internal sealed class RaylibShader : IDeviceShader
{
    /// <summary>
    /// Uniform locations by name, so raylib is asked once per name. A name the shader lacks is
    /// remembered as a negative location, and the setters then ignore it.
    /// </summary>
    private readonly Dictionary<string, int> locations = new();
    private readonly List<(int location, RaylibTexture texture)> textures = new();

    public RaylibShader(Shader raw)
    {
        Raw = raw;
    }

    public Shader Raw { get; private set; }

    private int Location(string name)
    {
        if (!locations.TryGetValue(name, out int loc)) locations[name] = loc = Raylib.GetShaderLocation(Raw, name);
        return loc;
    }

    public void SetFloat(string name, float value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValue(Raw, loc, value, ShaderUniformDataType.Float);
    }

    public void SetVector(string name, Vector4 value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValue(Raw, loc, value, ShaderUniformDataType.Vec4);
    }

    public void SetVector2(string name, Vector2 value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValue(Raw, loc, value, ShaderUniformDataType.Vec2);
    }

    public void SetTexture(string name, IDeviceTexture texture)
    {
        int loc = Location(name);
        if (loc < 0) return;
        // Keeps one entry per location: setting the same sampler again replaces its texture in
        // place and so keeps its slot order.
        for (int i = 0; i < textures.Count; i++)
        {
            if (textures[i].location != loc) continue;
            textures[i] = (loc, (RaylibTexture)texture);
            return;
        }
        textures.Add((loc, (RaylibTexture)texture));
    }

    /// <summary>Binds the extra samplers to slots 1, 2, … for a draw that bypasses raylib's batch.</summary>
    internal unsafe void BindTexturesForDirectDraw()
    {
        // Slot 0 is left alone here. With two extra textures, the first set gets slot 1 and the
        // second slot 2, and each sampler uniform is given its slot number.
        int slot = 1;
        foreach ((int loc, RaylibTexture tex) in textures)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(tex.Id);
            int s = slot;
            Rlgl.SetUniform(loc, &s, 4, 1);
            slot++;
        }
    }

    /// <summary>Extra samplers must be bound while the shader is active.</summary>
    internal void BindTextures()
    {
        foreach ((int loc, RaylibTexture tex) in textures) Raylib.SetShaderValueTexture(Raw, loc, tex.Raw);
    }

    public void Dispose()
    {
        if (Raw.Id != 0) Raylib.UnloadShader(Raw);
        Raw = default;
    }
}
