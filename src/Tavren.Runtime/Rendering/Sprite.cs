using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A region of a texture drawn as a picture. The region is in texture pixels from the top left; the pivot is
/// a fraction of the region from its bottom left (0.5, 0.5 is the centre); 100 pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect region, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture;
        Region = region;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
        float tw = texture.Width, th = texture.Height;
        UvMin = new Vector2(region.X / tw, region.Y / th);
        UvMax = new Vector2(region.XMax / tw, region.YMax / th);
    }

    /// <summary>The whole texture, pivot at the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public string Name { get; }

    public Texture2D Texture { get; }

    public Rect Region { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Texture coordinates of the region's top-left corner.</summary>
    public Vector2 UvMin { get; }

    /// <summary>Texture coordinates of the region's bottom-right corner.</summary>
    public Vector2 UvMax { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    /// <summary>Nine-slice border in pixels (left, bottom, right, top), for stretchable UI frames.</summary>
    public Vector4 Border { get; init; }

    /// <summary>
    /// The outline of the picture's visible (not wholly transparent) pixels: closed polygons in world units
    /// from the pivot. Empty when the sprite was made without one or every pixel is transparent.
    /// </summary>
    public IReadOnlyList<Vector2[]> Outline { get; init; } = [];

    /// <summary>The whole texture, pivot at the centre, with the outline of <paramref name="rgba"/> (the texture's pixels, rows from the top).</summary>
    public static Sprite Create(Texture2D texture, ReadOnlySpan<byte> rgba, float pixelsPerUnit = 100f, bool opaque = false, string? name = null)
    {
        var region = new Rect(0, 0, texture.Width, texture.Height);
        var pivot = new Vector2(0.5f, 0.5f);
        return new Sprite(texture, region, pivot, pixelsPerUnit, name)
        {
            Outline = SpriteOutline.Generate(rgba, texture.Width, region, pivot, pixelsPerUnit, opaque),
        };
    }

    public override string ToString() => Name;
}
