using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A picture with two faces, like a backdrop seen from either side of the stage. The camera sees the front
/// face (<see cref="Front"/>) when it looks at the object the ordinary way and the back face
/// (<see cref="Back"/>) when it is turned round to look from behind; a face without a sprite draws nothing.
/// Each face reads the right way round from its own side: a back face is not the front's mirror image.
/// </summary>
public sealed class TwoSidedSpriteRenderer : Renderer
{
    public Sprite? Front { get; set; }

    public Sprite? Back { get; set; }

    /// <summary>Whether the camera of <paramref name="view"/> sees this object's front face.</summary>
    public bool FacesFront(in CameraView view)
    {
        // The object's x and y axes on the screen (y down): an unturned view keeps them a left-handed pair,
        // a view from behind mirrors them.
        Matrix4x4 m = Transform.LocalToWorldMatrix * view.WorldToScreen;
        return m.M11 * m.M22 - m.M12 * m.M21 <= 0f;
    }

    internal override void Emit(DrawList list, in CameraView view)
    {
        bool front = FacesFront(view);
        Sprite? sprite = front ? Front : Back;
        if (sprite == null || Color.a <= 0f || sprite.Texture.IsDisposed) return;
        Vector2 size = sprite.WorldSize;
        Vector2 min = -sprite.Pivot * size;
        Vector2 max = min + size;
        Vector2 uv0 = sprite.UvMin, uv1 = sprite.UvMax;
        // Seen from behind the object's x axis runs the other way across the screen: the back face's picture
        // runs with it, so it reads the right way round.
        if (!front) (uv0.X, uv1.X) = (uv1.X, uv0.X);
        Matrix4x4 toScreen = Transform.LocalToWorldMatrix * view.WorldToScreen;
        EmitQuad(list, view, sprite.Texture.Device, toScreen, min, max, uv0, uv1, Color32.From(Color));
    }
}
