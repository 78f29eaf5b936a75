/*
 * Draws each picture as white pixels whose alpha carries the shape, leaving colour to whatever
 * shows the sprite. The constructor describes each shape as a function from a point to alpha;
 * RoundedRect and Shape pass it to Draw, which samples it at pixel centres and builds the texture.
 * Signed distances are in pixels and become soft edges through Coverage.
 */
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Common;

/// <summary>The UI's rounded pictures (face, outline, pill, disc, ring, tick), drawn once into small textures.</summary>
internal sealed class UiSprites
{
    private const int Radius = 24;

    public UiSprites()
    {
        Rounded = RoundedRect("ui-rounded", Radius, fill: true);
        Outline = RoundedRect("ui-outline", Radius, fill: false);
        Pill = RoundedRect("ui-pill", 8, fill: true);
        // Radius 31.5 fades the edge to zero at distance 32, just as it meets the texture's
        // border.
        Disc = Shape("ui-disc", 64, (x, y) => Coverage(31.5f - Length(x - 32, y - 32)));
        // The smaller coverage keeps only what lies both within 62 and beyond 50 of the centre, a
        // band 12 pixels wide.
        Ring = Shape("ui-ring", 128, (x, y) =>
        {
            float d = Length(x - 64, y - 64);
            return MathF.Min(Coverage(62f - d), Coverage(d - 50f));
        });
        // Two strokes share the corner (27, 46); taking the nearer one joins them without a seam,
        // 9 pixels wide.
        Check = Shape("ui-check", 64, (x, y) =>
        {
            float d = MathF.Min(Segment(x, y, 14, 33, 27, 46), Segment(x, y, 27, 46, 50, 18));
            return Coverage(4.5f - d);
        });
    }

    public Sprite Rounded { get; }
    public Sprite Outline { get; }
    public Sprite Pill { get; }
    public Sprite Disc { get; }
    public Sprite Ring { get; }
    public Sprite Check { get; }

    /// <summary>A rounded rectangle (or its 2-pixel outline) just big enough to nine-slice by its corner radius.</summary>
    private static Sprite RoundedRect(string name, int radius, bool fill)
    {
        // Radius 24 gives 50: two corners of 24, matching the border below, and 2 pixels between
        // them to stretch.
        int size = radius * 2 + 2;
        Texture2D texture = Draw(name, size, (x, y) =>
        {
            // Distance outside the rounded box, negative inside.
            float cx = Math.Clamp(x, radius, size - radius), cy = Math.Clamp(y, radius, size - radius);
            float d = Length(x - cx, y - cy) - radius;
            float inside = Coverage(-d);
            return fill ? inside : MathF.Min(inside, Coverage(d + 2f));
        });
        return new Sprite(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, name)
        {
            Border = new Vector4(radius, radius, radius, radius),
        };
    }

    private static Sprite Shape(string name, int size, Func<float, float, float> alpha) =>
        Sprite.Create(Draw(name, size, alpha));

    private static Texture2D Draw(string name, int size, Func<float, float, float> alpha)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Adding 0.5 rounds to nearest, so half coverage becomes 128.
                px[i + 3] = (byte)(Math.Clamp(alpha(x + 0.5f, y + 0.5f), 0f, 1f) * 255f + 0.5f);
            }
        }
        return Texture2D.FromPixels(name, size, size, px);
    }

    /// <summary>
    /// Positive is inside: -0.5 gives 0, the edge itself 0.5, and 0.5 gives 1.
    /// </summary>
    private static float Coverage(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>
    /// Distance to the nearest point of a segment; clamping t rounds the ends. The two ends must
    /// differ, as their squared distance is the divisor.
    /// </summary>
    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Length(px - (ax + t * dx), py - (ay + t * dy));
    }
}
