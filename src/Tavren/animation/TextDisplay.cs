/*
 * Hands a TextMesh to the shared storyboard update, which draws it while its transparency is above
 * 0.
 */
using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>A storyboard text drawn in the world.</summary>
public sealed class TextDisplay : StoryBoard
{
    public TextMesh Renderer = null!;

    /// <summary>
    /// This type makes IsGraphActive return before the culling test, so Size stays unused.
    /// </summary>
    public TextDisplay() => Type = StoryBoardType.Text;

    public override void Initialize()
    {
        Renderer ??= GetComponent<TextMesh>()!;
        // Reads the renderer's colour, so the lookup must come first.
        InitializeAnimator(Renderer.Color);
        base.Initialize();
    }

    protected override void Apply() => ApplyGraphics(this, Trans, Renderer);
}
