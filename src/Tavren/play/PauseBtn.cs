using Tavren.Animation;
using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// The pause button. A pause takes two presses in a row, so a stray touch near the corner does not stop a
/// play; pressing anything else in between starts the count again. It shows the pause image while the
/// music plays and the back image otherwise.
/// </summary>
public sealed class PauseBtn : Component
{
    /// <summary>The back and pause images, one per colour theme.</summary>
    public Sprite?[] BackSprite = new Sprite?[5];
    public Sprite?[] PauseSprite = new Sprite?[5];
    public Image? Image;

    /// <summary>The theme controller of the button's image; it is handed the image set to show.</summary>
    public ImageSpriteThemeController? Theme;

    /// <summary>Presses still needed.</summary>
    public int remaining = 2;

    private bool state;
    private bool first = true;

    public void ClickPause()
    {
        remaining -= 1;
        if (remaining <= 0)
        {
            GamePlayLoops.PauseBtn = true;
            remaining = 2;
        }
    }

    protected override void Update()
    {
        // A press anywhere else selects that object, or nothing when it is no control: either way the count starts again.
        if (EventSystem.Current?.SelectedObject != GameObject) remaining = 2;
        bool playing = AudioUpdate.Audio?.IsPlaying ?? false;
        if (playing == state && !first) return;
        first = false;
        state = playing;
        Sprite?[] set = playing ? PauseSprite : BackSprite;
        if (Theme != null)
        {
            Theme.Sprites = set;
            Theme.UpdateTheme();
            Theme.SetTheme();
        }
        else if (Image != null)
        {
            int theme = (int)BaseThemeController.Current;
            Image.Sprite = (uint)theme < (uint)set.Length ? set[theme] : null;
        }
    }
}
