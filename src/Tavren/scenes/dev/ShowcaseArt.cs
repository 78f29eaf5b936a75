using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>
/// Pictures drawn in code for the runtime showcase: one 256 × 256 atlas with four cells (a soft disc, a ring,
/// a diamond and a striped tile), so the showcase needs no files.
/// </summary>
internal static class ShowcaseArt
{
    public const int Cell = 128;

    public static Texture2D BuildAtlas()
    {
        const int size = Cell * 2;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int cell = (y / Cell) * 2 + x / Cell;
                float u = (x % Cell + 0.5f) / Cell * 2f - 1f, v = (y % Cell + 0.5f) / Cell * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                (byte R, byte G, byte B, float A) c = cell switch
                {
                    0 => ((byte)255, (byte)255, (byte)255, Math.Clamp((1f - r) * 3f, 0f, 1f)),
                    1 => ((byte)255, (byte)255, (byte)255, Math.Clamp(1f - MathF.Abs(r - 0.8f) * 12f, 0f, 1f)),
                    2 => ((byte)255, (byte)255, (byte)255, Math.Clamp((1f - (MathF.Abs(u) + MathF.Abs(v))) * 20f, 0f, 1f)),
                    // Keep a clear border: cells share the atlas, and filtering reads across a cell's edge.
                    _ => (((x / 16 + y / 16) & 1) == 0 ? (byte)255 : (byte)60, (byte)200, (byte)120,
                        MathF.Max(MathF.Abs(u), MathF.Abs(v)) < 0.96f ? 1f : 0f),
                };
                int i = (y * size + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = (byte)(c.A * 255f);
            }
        }
        return Texture2D.FromPixels("showcase-atlas", size, size, px);
    }

    public static Sprite CellSprite(Texture2D atlas, int cell) =>
        new(atlas, new Rect((cell % 2) * Cell, (cell / 2) * Cell, Cell, Cell), new Vector2(0.5f, 0.5f), 100f, $"cell{cell}");
}
