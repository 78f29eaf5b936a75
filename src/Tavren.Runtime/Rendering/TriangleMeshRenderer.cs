using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A mesh of loose triangles (every three vertices one triangle, in vertex order) in the object's local space,
/// in world units, tinted by <see cref="Renderer.Color"/> and textured by <see cref="Texture"/> (plain white
/// when none). The vertex and texture-coordinate arrays are kept, so a caller may rewrite them every frame.
/// </summary>
public sealed class TriangleMeshRenderer : Renderer
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();

    public Texture2D? Texture { get; set; }

    /// <summary>How many vertices the mesh has; a count that is not a multiple of three leaves the rest undrawn.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Sets how many vertices the mesh has; their values are kept where they existed.</summary>
    public void SetVertexCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (count > vertices.Length)
        {
            Array.Resize(ref vertices, count);
            Array.Resize(ref uvs, count);
        }
        VertexCount = count;
    }

    public Vector3 GetVertex(int i) => vertices[Check(i)];

    public void SetVertex(int i, Vector3 position) => vertices[Check(i)] = position;

    /// <summary>Texture coordinates of a vertex: (0, 0) is the texture's top left.</summary>
    public Vector2 GetUv(int i) => uvs[Check(i)];

    public void SetUv(int i, Vector2 uv) => uvs[Check(i)] = uv;

    private int Check(int i) => (uint)i < (uint)VertexCount ? i : throw new ArgumentOutOfRangeException(nameof(i));

    internal override void Emit(DrawList list, in CameraView view)
    {
        int n = VertexCount / 3 * 3;
        if (n == 0 || Color.a <= 0f) return;
        Texture2D? texture = Texture;
        if (texture != null && texture.IsDisposed) return;
        Matrix4x4 toScreen = Transform.LocalToWorldMatrix * view.WorldToScreen;
        Color32 c = Color32.From(Color);
        Span<Vertex> v = list.Add(texture?.Device ?? Graphics.Device.White, n, Blend, SortingLayer, SortingOrder,
            Transform.Position.Z, Shader, triangles: true);
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Vector3.Transform(vertices[i], toScreen);
            v[i] = new Vertex(p.X, p.Y, uvs[i].X, uvs[i].Y, c);
        }
    }
}
