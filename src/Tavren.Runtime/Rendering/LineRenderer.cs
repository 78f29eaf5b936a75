using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A polyline of points in the object's local space, drawn as a strip of the given width (world units) in one
/// colour. The points are kept in an array the caller may rewrite every frame.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = Array.Empty<Vector3>();

    public float Width { get; set; } = 0.05f;

    public bool Loop { get; set; }

    public int PointCount { get; private set; }

    /// <summary>Sets how many points the line has; their values are kept where they existed.</summary>
    public void SetPointCount(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (count > points.Length) Array.Resize(ref points, count);
        PointCount = count;
    }

    public Vector3 GetPoint(int i) => points[i];

    public void SetPoint(int i, Vector3 p)
    {
        if ((uint)i >= (uint)PointCount) throw new ArgumentOutOfRangeException(nameof(i));
        points[i] = p;
    }

    internal override void Emit(DrawList list, in CameraView view)
    {
        int n = PointCount;
        if (n < 2 || Color.a <= 0f || Width <= 0f) return;
        int segments = Loop ? n : n - 1;
        Matrix4x4 toScreen = Transform.LocalToWorldMatrix * view.WorldToScreen;
        // Width in pixels: world width through the view's scale.
        float pixelsPerUnit = MathF.Sqrt(MathF.Abs(view.WorldToScreen.M11 * view.WorldToScreen.M22 - view.WorldToScreen.M12 * view.WorldToScreen.M21));
        float half = Width * pixelsPerUnit * 0.5f;
        Color32 c = Color32.From(Color);
        Span<Vertex> v = list.Add(Graphics.Device.White, segments * 4, Blend, SortingLayer, SortingOrder, Transform.Position.Z, Shader);
        for (int s = 0; s < segments; s++)
        {
            Vector3 a3 = Vector3.Transform(points[s], toScreen);
            Vector3 b3 = Vector3.Transform(points[(s + 1) % n], toScreen);
            var a = new Vector2(a3.X, a3.Y);
            var b = new Vector2(b3.X, b3.Y);
            Vector2 d = b - a;
            float len = d.Length();
            Vector2 normal = len > 1e-6f ? new Vector2(-d.Y, d.X) / len * half : Vector2.Zero;
            // Each segment a quad, with a little overlap so joints have no gaps.
            Vector2 ext = len > 1e-6f ? d / len * (half * 0.5f) : Vector2.Zero;
            Vector2 a0 = a - ext, b0 = b + ext;
            int k = s * 4;
            v[k] = new Vertex(a0.X + normal.X, a0.Y + normal.Y, 0, 0, c);
            v[k + 1] = new Vertex(a0.X - normal.X, a0.Y - normal.Y, 0, 1, c);
            v[k + 2] = new Vertex(b0.X - normal.X, b0.Y - normal.Y, 1, 1, c);
            v[k + 3] = new Vertex(b0.X + normal.X, b0.Y + normal.Y, 1, 0, c);
        }
    }
}
