using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>A storyboard picture drawn by a sprite renderer.</summary>
public sealed class ImageDisplay : StoryBoard
{
    public SpriteRenderer Renderer = null!;

    public ImageDisplay() => Type = StoryBoardType.Image;

    public override void Initialize()
    {
        Renderer ??= GetComponent<SpriteRenderer>()!;
        InitializeAnimator(Renderer.Color);
        base.Initialize();
    }

    /// <summary>
    /// Gives the picture its image. Its culling extent is the texture's size in pixels, measured against
    /// positions in world units, so a picture is switched off only far outside the screen; our images carry
    /// no outline shape that could give a tighter extent.
    /// </summary>
    public void SetSprite(Sprite image)
    {
        Renderer ??= GetComponent<SpriteRenderer>()!;
        Renderer.Sprite = image;
        Size = new Vector2(image.Texture.Width, image.Texture.Height);
    }

    protected override void Apply() => ApplyGraphics(this, Trans, Renderer, AnimationCullPolicy.StoryBoards);
}
