using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// Keeps a weather emitter (rain drops, snow) over the play camera's screen: its particles live in the world,
/// so the emitter follows the camera, its birth box covers the view, and "down" is down the screen however
/// the camera rolls or mirrors the chart.
/// </summary>
internal static class ScreenWeather
{
    /// <summary>
    /// Puts <paramref name="emitter"/> on the view of <paramref name="camera"/>, birth box = the view plus
    /// <paramref name="margin"/> units on each side, flying down the screen leaning <paramref name="slant"/>
    /// degrees towards its right. <paramref name="fromTop"/> births them in a band just above the view instead
    /// (slow weather, whose particles would otherwise appear out of nothing in the middle of the screen).
    /// </summary>
    public static void Place(ParticleEmitter emitter, Camera camera, float slant, float margin, bool fromTop = false)
    {
        Transform cam = camera.Transform;
        Matrix4x4 m = cam.LocalToWorldMatrix;
        Vector3 p = m.Translation;
        Transform t = emitter.Transform;
        // In front of the camera, whichever way it looks.
        Vector3 forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        float height = 2f * camera.OrthographicSize;
        float width = height * camera.Aspect(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        if (fromTop)
        {
            Vector3 up = Vector3.TransformNormal(Vector3.UnitY, m);
            t.Position = p + forward * 2f + up * (height / 2f + margin / 2f);
            // Wider than the view: the lean carries flakes in from beyond one side.
            emitter.EmitBox = new Vector2(width * 0.7f, margin / 2f);
        }
        else
        {
            t.Position = p + forward * 2f;
            emitter.EmitBox = new Vector2(width / 2f + margin, height / 2f + margin);
        }
        t.LocalEulerAngles = cam.LocalEulerAngles;
        float a = slant * (MathF.PI / 180f);
        Vector3 down = Vector3.TransformNormal(new Vector3(MathF.Sin(a), -MathF.Cos(a), 0f), m);
        emitter.Direction = MathF.Atan2(down.Y, down.X) * (180f / MathF.PI);
    }

    /// <summary>A small picture from the content, or a soft round dot made here when the content has none.</summary>
    public static Sprite Picture(string resource, ref Texture2D? fallback)
    {
        if (Resources.Load<Sprite>(resource) is { } s && !s.Texture.IsDisposed) return s;
        if (fallback == null || fallback.IsDisposed)
        {
            const int n = 16;
            var rgba = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f - n / 2f) / (n / 2f), dy = (y + 0.5f - n / 2f) / (n / 2f);
                    float v = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                    int k = (y * n + x) * 4;
                    rgba[k] = rgba[k + 1] = rgba[k + 2] = 255;
                    rgba[k + 3] = (byte)(255 * v * v);
                }
            fallback = Texture2D.FromPixels(resource + " (made)", n, n, rgba);
        }
        return Sprite.Create(fallback);
    }
}
