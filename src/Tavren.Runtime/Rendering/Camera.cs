using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// An orthographic camera looking along +z. Its orthographic size is half the visible height in world units
/// (5 by default: 10 units high). Turning its object about z rolls the view; a half turn about y or x mirrors it.
/// Cameras draw in order of <see cref="Depth"/>; each may run a chain of full-screen filters over what it drew.
/// </summary>
public sealed class Camera : Component
{
    internal static readonly List<Camera> Live = new();

    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>Clear to <see cref="BackgroundColor"/> before drawing; off for a camera drawn over another.</summary>
    public bool ClearBackground { get; set; } = true;

    public float Depth { get; set; }

    /// <summary>Part of the window this camera draws to, as fractions (x, y from the bottom left, width, height).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Full-screen filters run in order over the camera's picture.</summary>
    public List<IImageFilter> Filters { get; } = new();

    /// <summary>The camera tagged "MainCamera", else the first live camera.</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < Live.Count; i++) if (Live[i].GameObject.Tag == "MainCamera") return Live[i];
            return Live.Count > 0 ? Live[0] : null;
        }
    }

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>The camera's viewport in target pixels (origin top left).</summary>
    public (float x, float y, float width, float height) PixelViewport(int targetWidth, int targetHeight)
    {
        Rect v = Viewport;
        float w = v.Width * targetWidth, h = v.Height * targetHeight;
        return (v.X * targetWidth, targetHeight - (v.Y * targetHeight + h), w, h);
    }

    /// <summary>Width ÷ height of what the camera shows.</summary>
    public float Aspect(int targetWidth, int targetHeight)
    {
        (_, _, float w, float h) = PixelViewport(targetWidth, targetHeight);
        return h > 0 ? w / h : 1f;
    }

    /// <summary>World to target pixels: through the camera's inverse transform, then scaled so the view's height fills the viewport.</summary>
    public CameraView ViewFor(int targetWidth, int targetHeight)
    {
        (float x, float y, float w, float h) = PixelViewport(targetWidth, targetHeight);
        Matrix4x4 world = Transform.LocalToWorldMatrix;
        // The camera's own scale must not zoom the view: take it out of the matrix.
        Matrix4x4.Decompose(world, out _, out Quaternion rotation, out Vector3 position);
        Matrix4x4 camera = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camera, out Matrix4x4 view);
        float k = h / (2f * OrthographicSize);
        Matrix4x4 toPixels = Matrix4x4.CreateScale(k, -k, 1f) * Matrix4x4.CreateTranslation(x + w / 2f, y + h / 2f, 0f);
        return new CameraView(view * toPixels, x, y, x + w, y + h);
    }

    /// <summary>Where a world point lands on the screen, in pixels from the bottom left (the input convention).</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        int w = Screen.Width, h = Screen.Height;
        Vector3 p = Vector3.Transform(world, ViewFor(w, h).WorldToScreen);
        return new Vector2(p.X, h - p.Y);
    }

    /// <summary>The world point (at z = 0 of the view) under a screen point given in pixels from the bottom left.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        int w = Screen.Width, h = Screen.Height;
        Matrix4x4.Invert(ViewFor(w, h).WorldToScreen, out Matrix4x4 inverse);
        Vector3 p = Vector3.Transform(new Vector3(screen.X, h - screen.Y, 0f), inverse);
        return p;
    }
}
