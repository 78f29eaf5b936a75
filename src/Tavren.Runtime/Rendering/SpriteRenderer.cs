/*
 * Works out a sprite's local rectangle and texture coordinates, then leaves transforming, culling
 * and vertex writing to the inherited EmitQuad.
 */
using System.Numerics;

namespace Tavren.Runtime;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="Renderer.Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    internal override void Emit(DrawList list, in CameraView view)
    {
        Sprite? sprite = Sprite;
        if (sprite == null || Color.a <= 0f || sprite.Texture.IsDisposed) return;
        Vector2 size = sprite.WorldSize;
        // Puts the pivot at the local origin: size (2, 1) with pivot (0.5, 0.5) spans (-1, -0.5)
        // to (1, 0.5).
        Vector2 min = -sprite.Pivot * size;
        Vector2 max = min + size;
        Vector2 uv0 = sprite.UvMin, uv1 = sprite.UvMax;
        // Swapping texture coordinates, not corners, mirrors the picture within the same
        // rectangle, even with an off-centre pivot.
        if (FlipX) (uv0.X, uv1.X) = (uv1.X, uv0.X);
        if (FlipY) (uv0.Y, uv1.Y) = (uv1.Y, uv0.Y);
        Matrix4x4 toScreen = Transform.LocalToWorldMatrix * view.WorldToScreen;
        EmitQuad(list, view, sprite.Texture.Device, toScreen, min, max, uv0, uv1, Color32.From(Color));
    }
}
