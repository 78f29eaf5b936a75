using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A picture drawn as a four-corner mesh whose corners can be moved one by one (a deformable quad).
/// Corners are in the object's local space, in world units; by default they frame the sprite.
/// </summary>
public sealed class QuadMeshRenderer : Renderer
{
    private Sprite? sprite;

    public Vector2 LeftBottom { get; set; }
    public Vector2 RightBottom { get; set; }
    public Vector2 LeftTop { get; set; }
    public Vector2 RightTop { get; set; }

    /// <summary>Subdivisions per side: more keep the picture's texture from bending at the diagonal.</summary>
    public int Subdivisions { get; set; } = 8;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            if (value == null) return;
            Vector2 size = value.WorldSize;
            Vector2 min = -value.Pivot * size;
            LeftBottom = min;
            RightBottom = new Vector2(min.X + size.X, min.Y);
            LeftTop = new Vector2(min.X, min.Y + size.Y);
            RightTop = min + size;
        }
    }

    internal override void Emit(DrawList list, in CameraView view)
    {
        Sprite? s = sprite;
        if (s == null || Color.a <= 0f || s.Texture.IsDisposed) return;
        Matrix4x4 toScreen = Transform.LocalToWorldMatrix * view.WorldToScreen;
        int n = Math.Clamp(Subdivisions, 1, 32);
        Color32 color = Color32.From(Color);
        Vector2 uv0 = s.UvMin, uv1 = s.UvMax;
        Vector3 a = Vector3.Transform(new Vector3(LeftBottom, 0), toScreen);
        Vector3 b = Vector3.Transform(new Vector3(RightTop, 0), toScreen);
        Vector3 c = Vector3.Transform(new Vector3(LeftTop, 0), toScreen);
        Vector3 d = Vector3.Transform(new Vector3(RightBottom, 0), toScreen);
        if (view.IsOutside(a, b, c, d)) return;
        // A bilinear grid over the four corners: each cell a quad, so the picture follows the corners smoothly.
        Span<Vertex> v = list.Add(s.Texture.Device, 4 * n * n, Blend, SortingLayer, SortingOrder, (a.Z + b.Z) * 0.5f, Shader);
        int k = 0;
        for (int j = 0; j < n; j++)
        {
            float v0 = (float)j / n, v1 = (float)(j + 1) / n; // 0 at the bottom
            for (int i = 0; i < n; i++)
            {
                float u0 = (float)i / n, u1 = (float)(i + 1) / n;
                v[k++] = Corner(u0, v1);
                v[k++] = Corner(u0, v0);
                v[k++] = Corner(u1, v0);
                v[k++] = Corner(u1, v1);
            }
        }

        Vertex Corner(float u, float t)
        {
            Vector2 bottom = Vector2.Lerp(LeftBottom, RightBottom, u);
            Vector2 top = Vector2.Lerp(LeftTop, RightTop, u);
            Vector3 p = Vector3.Transform(new Vector3(Vector2.Lerp(bottom, top, t), 0), toScreen);
            return new Vertex(p.X, p.Y, uv0.X + (uv1.X - uv0.X) * u, uv1.Y + (uv0.Y - uv1.Y) * t, color);
        }
    }
}
