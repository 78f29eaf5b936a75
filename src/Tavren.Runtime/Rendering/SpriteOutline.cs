using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// Outlines of sprites made from their pixels. The outline is the box around every pixel that is not wholly
/// transparent: a picture that culls by it is switched off only once nothing of it can show. The box starts at
/// its corner farthest from the pivot, so its first point alone bounds the picture's reach in either axis.
/// </summary>
public static class SpriteOutline
{
    /// <summary>
    /// The outline of <paramref name="region"/> (texture pixels from the top left) of a picture
    /// <paramref name="textureWidth"/> pixels wide whose pixels are <paramref name="rgba"/>, rows from the top.
    /// With <paramref name="opaque"/> every pixel counts as visible and none is read.
    /// </summary>
    public static Vector2[][] Generate(ReadOnlySpan<byte> rgba, int textureWidth, Rect region, Vector2 pivot, float pixelsPerUnit, bool opaque = false)
    {
        int x0 = (int)region.X, y0 = (int)region.Y, w = (int)region.Width, h = (int)region.Height;
        if (w <= 0 || h <= 0) return [];
        int left = 0, top = 0, right = w, bottom = h; // visible pixel columns [left, right), rows [top, bottom)
        if (!opaque)
        {
            left = w;
            top = h;
            right = bottom = 0;
            int stride = textureWidth * 4;
            for (int y = 0; y < h; y++)
            {
                ReadOnlySpan<byte> row = rgba.Slice((y0 + y) * stride + x0 * 4, w * 4);
                int first = -1;
                for (int x = 0; x < w; x++)
                {
                    if (row[x * 4 + 3] == 0) continue;
                    first = x;
                    break;
                }
                if (first < 0) continue;
                int last = first;
                for (int x = w - 1; x > first; x--)
                {
                    if (row[x * 4 + 3] == 0) continue;
                    last = x;
                    break;
                }
                left = Math.Min(left, first);
                right = Math.Max(right, last + 1);
                top = Math.Min(top, y);
                bottom = y + 1;
            }
            if (right <= left) return []; // nothing visible
        }
        // Into world units from the pivot, y up.
        float px = pivot.X * w, py = pivot.Y * h;
        float l = (left - px) / pixelsPerUnit, r = (right - px) / pixelsPerUnit;
        float t = (h - top - py) / pixelsPerUnit, b = (h - bottom - py) / pixelsPerUnit;
        Vector2[] box = [new(r, t), new(l, t), new(l, b), new(r, b)]; // counter-clockwise
        int far = 0;
        for (int i = 1; i < 4; i++) if (Reach(box[i]) > Reach(box[far])) far = i;
        Vector2[] outline = new Vector2[4];
        for (int i = 0; i < 4; i++) outline[i] = box[(far + i) % 4];
        return [outline];
    }

    private static float Reach(Vector2 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
}
