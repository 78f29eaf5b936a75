/*
 * Polls the shared hit result every frame and swaps the icon's sprite only when the status
 * changes.
 */
using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Play;

/// <summary>The play-status icon: all perfect, full combo, or neither.</summary>
public sealed class PlayStatus : Component
{
    /// <summary>
    /// Indexed directly by status, so the order must match PlayStatusOf's values.
    /// </summary>
    public Sprite?[] Sprites = new Sprite?[3];
    public Image? Image;
    /// <summary>
    /// No valid index, so the first status counts as a change.
    /// </summary>
    private int cache = -1;

    protected override void Update()
    {
        int status = GamePlayLoops.PlayStatusOf(HitResult.Instance);
        if (status == cache) return;
        cache = status;
        if (Image != null) Image.Sprite = Sprites[status];
    }
}
