using Tavren.Runtime;

namespace Tavren.Chart;

/// <summary>
/// A UI picture showing a Tavimg image of the game's data. It decodes its own copy before its first frame
/// and frees it when it goes; pictures shown on several screens at once go through <see cref="Tavimg.Load"/> instead.
/// </summary>
public sealed class TavimgPicture : Component
{
    /// <summary>The Tavimg file to show; set in the scene.</summary>
    public TextAsset? Image;

    private Tavimg? image;

    protected override void Start()
    {
        if (Image == null) return;
        image = Tavimg.FromTextAsset(Image);
        if (GetComponent<Runtime.Image>() is { } picture) picture.Sprite = image.ToSprite();
    }

    protected override void OnDestroy()
    {
        image?.Dispose();
        image = null;
    }
}
