using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// Triangles in a rectangle's local space (canvas units from its pivot): positions, texture coordinates with 0
/// at the bottom, optional colours per vertex, and a triangle list of vertex indices.
/// </summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = [];

    /// <summary>Texture coordinates per vertex, (0, 0) at the bottom left of the picture.</summary>
    public Vector2[] UV { get; set; } = [];

    /// <summary>Colours per vertex, multiplied with the graphic's colour; none means white.</summary>
    public Color[]? Colors { get; set; }

    /// <summary>Three indices per triangle.</summary>
    public int[] Triangles { get; set; } = [];

    public void Clear()
    {
        Vertices = [];
        UV = [];
        Colors = null;
        Triangles = [];
    }
}

/// <summary>A UI graphic that draws a <see cref="Mesh"/> (white unless given a sprite) in its object's space.</summary>
public sealed class MeshGraphic : Graphic
{
    public Mesh? Mesh { get; set; }

    public Sprite? Sprite { get; set; }

    internal override void Emit(UiDrawContext context)
    {
        Mesh? mesh = Mesh;
        Color tint = DrawColor(context.Alpha);
        if (mesh == null || tint.a <= 0f || mesh.Triangles.Length < 3) return;
        Sprite? sprite = Sprite;
        if (sprite != null && sprite.Texture.IsDisposed) return;
        IDeviceTexture texture = sprite?.Texture.Device ?? Graphics.Device.White;
        Vector2 uv0 = sprite?.UvMin ?? Vector2.Zero, uv1 = sprite?.UvMax ?? Vector2.One;
        Matrix4x4 m = context.ToTarget(RectTransform);
        int[] tris = mesh.Triangles;
        int count = tris.Length / 3 * 3;
        Span<Vertex> v = context.List.Add(texture, count, triangles: true);
        for (int i = 0; i < count; i += 3)
        {
            v[i] = Corner(mesh, tris[i], m, uv0, uv1, tint);
            v[i + 1] = Corner(mesh, tris[i + 1], m, uv0, uv1, tint);
            v[i + 2] = Corner(mesh, tris[i + 2], m, uv0, uv1, tint);
            // One winding on screen, the one the quads use, so no triangle is culled as a back face.
            float cross = (v[i + 1].X - v[i].X) * (v[i + 2].Y - v[i].Y) - (v[i + 1].Y - v[i].Y) * (v[i + 2].X - v[i].X);
            if (cross > 0) (v[i + 1], v[i + 2]) = (v[i + 2], v[i + 1]);
        }
    }

    private static Vertex Corner(Mesh mesh, int index, in Matrix4x4 m, Vector2 uv0, Vector2 uv1, Color tint)
    {
        Vector3 p = Vector3.Transform(mesh.Vertices[index], m);
        Vector2 uv = index < mesh.UV.Length ? mesh.UV[index] : Vector2.Zero;
        Color c = mesh.Colors != null && index < mesh.Colors.Length ? mesh.Colors[index] : Color.White;
        var color = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
        // Texture v runs from the top of the region; the mesh's from the bottom.
        return new Vertex(p.X, p.Y, uv0.X + (uv1.X - uv0.X) * uv.X, uv1.Y + (uv0.Y - uv1.Y) * uv.Y, Color32.From(color));
    }
}
