using System.Globalization;
using System.Numerics;
using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>A storyboard picture drawn by a sprite renderer.</summary>
public sealed class ImageDisplay : StoryBoard
{
    public SpriteRenderer Renderer = null!;

    public ImageDisplay() => Type = StoryBoardType.Picture;

    public override void Initialize()
    {
        Renderer ??= GetComponent<SpriteRenderer>()!;
        InitializeAnimator(Renderer.Color);
        base.Initialize();
    }

    /// <summary>
    /// Gives the picture its image. With an outline the culling extent is the reach of the outline's first
    /// point, in world units, the same both ways; without one it is the texture's size in pixels, measured
    /// against positions in world units, so such a picture is switched off only far outside the screen.
    /// </summary>
    public void SetSprite(Sprite image)
    {
        Renderer ??= GetComponent<SpriteRenderer>()!;
        Renderer.Sprite = image;
        if (image.Outline.Count > 0 && image.Outline[0].Length > 0)
        {
            // Our outlines start at the corner farthest from the pivot; its larger coordinate, as a distance,
            // covers the picture whichever side of the pivot it reaches farther.
            Vector2 p = image.Outline[0][0];
            float m = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            Size = new Vector2(m, m);
            Log.Info("Sprite " + image.Name + " : " + Size.X.ToString(CultureInfo.InvariantCulture) + "x" + Size.Y.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Size = new Vector2(image.Texture.Width, image.Texture.Height);
        }
    }

    protected override void Apply() => ApplyGraphics(this, Trans, Renderer, AnimationCullPolicy.StoryBoards);
}
