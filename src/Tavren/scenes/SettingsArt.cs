using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>The settings screen's own small pictures: the reset arrow, drawn once per graphics device.</summary>
internal static class SettingsArt
{
    private static Sprite? reset;
    private static IGraphicsDevice? device;

    /// <summary>A circular arrow turning back: an open ring with an arrow head at its upper end.</summary>
    public static Sprite Reset
    {
        get
        {
            if (reset == null || device != Graphics.Device)
            {
                reset = DrawReset();
                device = Graphics.Device;
            }
            return reset;
        }
    }

    private static Sprite DrawReset()
    {
        const int size = 64;
        const float cx = 32f, cy = 32f, radius = 19f, half = 3.2f;
        var px = new byte[size * size * 4];
        // The ring leaves a gap at the top right, where the arrow head points into it.
        float gapFrom = -MathF.PI / 2f - 0.15f, gapTo = -MathF.PI / 2f + 1.05f; // in picture rows, y grows downwards
        (float ax, float ay) = (cx + radius * MathF.Cos(gapFrom), cy + radius * MathF.Sin(gapFrom));
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float dx = fx - cx, dy = fy - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                float ring = Coverage(half - MathF.Abs(d - radius));
                if (angle > gapFrom && angle < gapTo) ring = 0f;
                // The head: a triangle at the ring's end, pointing along the turn (to the right at the top).
                float head = Triangle(fx, fy, ax + 9f, ay, ax - 3f, ay - 9f, ax - 3f, ay + 9f);
                float a = MathF.Max(ring, head);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f);
            }
        }
        return Sprite.Create(Texture2D.FromPixels("settings-reset", size, size, px));
    }

    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    /// <summary>Coverage of a filled triangle, soft at its edges by about a pixel.</summary>
    private static float Triangle(float px, float py, float x0, float y0, float x1, float y1, float x2, float y2)
    {
        float e0 = Edge(px, py, x0, y0, x1, y1), e1 = Edge(px, py, x1, y1, x2, y2), e2 = Edge(px, py, x2, y2, x0, y0);
        bool clockwise = Edge(x2, y2, x0, y0, x1, y1) > 0;
        if (!clockwise) (e0, e1, e2) = (-e0, -e1, -e2);
        return Coverage(MathF.Min(e0, MathF.Min(e1, e2)));
    }

    /// <summary>Signed distance of a point from the line through two points.</summary>
    private static float Edge(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        return ((px - ax) * dy - (py - ay) * dx) / MathF.Sqrt(dx * dx + dy * dy);
    }
}
