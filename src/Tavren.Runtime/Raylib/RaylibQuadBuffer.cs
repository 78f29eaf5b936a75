using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavren.Runtime;

/// <summary>
/// Sends quads to OpenGL from our own vertex buffer in one upload per draw, instead of one native call per
/// vertex through raylib's immediate mode. Vertices keep our layout (x, y, u, v, rgba); the shader is raylib's
/// default one or a filter's, whose attribute slots raylib fixes by name.
/// </summary>
internal sealed unsafe class RaylibQuadBuffer : IDisposable
{
    // raylib draws elements with 16-bit indices: at most 65,536 vertices, 16,384 quads, per draw.
    public const int MaxQuads = 16384;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int UniformInt = 4; // raylib's code for an int uniform
    private const int UniformVec4 = 3;

    private readonly uint vao;
    private readonly uint vbo;
    private readonly uint ibo;

    private RaylibQuadBuffer(uint vao, uint vbo, uint ibo)
    {
        this.vao = vao;
        this.vbo = vbo;
        this.ibo = ibo;
    }

    /// <summary>Null when the driver has no vertex arrays; the device then uses raylib's immediate mode.</summary>
    public static RaylibQuadBuffer? TryCreate()
    {
        uint vao = Rlgl.LoadVertexArray();
        if (vao == 0) return null;
        Rlgl.EnableVertexArray(vao);
        int stride = Marshal.SizeOf<Vertex>();
        uint vbo = Rlgl.LoadVertexBuffer(null, MaxQuads * 4 * stride, true);
        Rlgl.SetVertexAttribute((uint)ShaderLocationIndex.VertexPosition, 2, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute((uint)ShaderLocationIndex.VertexPosition);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 8); // raylib binds "vertexTexCoord" to slot 1
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 16); // and "vertexColor" to slot 3
        Rlgl.EnableVertexAttribute(3);
        var indices = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            // TL, BL, BR, TR → two triangles TL-BL-BR and TL-BR-TR
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        uint ibo;
        fixed (ushort* p = indices) ibo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return new RaylibQuadBuffer(vao, vbo, ibo);
    }

    /// <summary>Draws quads with a texture through a shader (null: raylib's default one).</summary>
    public void Draw(ReadOnlySpan<Vertex> vertices, RaylibTexture texture, RaylibShader? shader)
    {
        // Whatever raylib has batched must reach the screen before our quads, to keep the drawing order.
        Rlgl.DrawRenderBatchActive();
        uint program = shader?.Raw.Id ?? Rlgl.GetShaderIdDefault();
        int* locs = shader != null ? shader.Raw.Locs : Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(program);
        Matrix4x4 mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Vector4 white = Vector4.One;
        int colorLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colorLoc >= 0) Rlgl.SetUniform(colorLoc, &white, UniformVec4, 1);
        int slot0 = 0;
        int samplerLoc = locs[(int)ShaderLocationIndex.MapDiffuse];
        if (samplerLoc >= 0) Rlgl.SetUniform(samplerLoc, &slot0, UniformInt, 1);
        shader?.BindTexturesForDirectDraw();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);

        Rlgl.EnableVertexArray(vao);
        int stride = sizeof(Vertex);
        for (int start = 0; start < vertices.Length; start += MaxQuads * 4)
        {
            ReadOnlySpan<Vertex> chunk = vertices.Slice(start, Math.Min(MaxQuads * 4, vertices.Length - start));
            fixed (Vertex* p = chunk) Rlgl.UpdateVertexBuffer(vbo, p, chunk.Length * stride, 0);
            Rlgl.DrawVertexArrayElements(0, chunk.Length / 4 * 6, null);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ibo);
        Rlgl.UnloadVertexArray(vao);
    }
}
