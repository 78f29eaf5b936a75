/*
 * Draws one episode entry and, when it is selected, fills the shared story panel with that
 * episode. UpdateAppearance sets the title and badge from the lock and read state. Select marks an
 * unlocked episode as read, loads the chapter's cover and progress into the panel, moves the
 * selection frame, then either prints at once or starts the panel's load animation. PrintEpisode
 * reuses the cover that Select left in the panel's Loading image, so Select has to run first. The
 * static LastSelected ties the entries together, so one selection replaces another.
 */
using System.Globalization;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>An episode entry of the stories tab: its title, a lock or unread badge and a selection frame.</summary>
public sealed class EpisodeItem : Component
{
    public static EpisodeItem? LastSelected { get; internal set; }

    public EpisodeManager.Chapter Chapter = new();
    public EpisodeManager.Episode Binding = new();

    // Set by the template.
    public Image StatusImage = null!;
    public Sprite? UnreadSprite;
    public Sprite? LockedSprite;
    public Image Frame = null!;
    public Sprite? Selected;
    public Sprite? NotSelected;
    public Color SelectedColor = Color.White;
    public Color NotSelectedColor = Color.White;
    public Text TitleText = null!;

    /// <summary>
    /// Worked out anew at each read from the chapter's progress, so a badge already drawn stays as
    /// it was until UpdateAppearance runs again.
    /// </summary>
    public bool Locked => !EpisodeManager.IsUnlocked(Chapter, Binding);

    public void UpdateAppearance()
    {
        TitleText.Value = Binding.Title;
        if (Locked)
        {
            StatusImage.Enabled = true;
            StatusImage.Sprite = LockedSprite;
        }
        else if (!EpisodeManager.IsRead(Binding))
        {
            StatusImage.Enabled = true;
            StatusImage.Sprite = UnreadSprite;
        }
        else
        {
            StatusImage.Enabled = false;
        }
    }

    public void Select(bool firstLoad)
    {
        // A repeated tap ends here, so the cover, text and animation are not restarted.
        if (LastSelected == this) return;
        TextCanvasManager? panel = TextCanvasManager.Instance;
        // Comes before UpdateAppearance below, which then finds the episode read and drops the
        // unread badge. A locked episode is not marked.
        if (!Locked) PlayerFile.ReadEpisode(Binding.Key);
        if (panel != null)
        {
            panel.ImmerseProgress.Value = Chapter.Progress.ToString(Scoring.SummaryRules.PercentFormat, Localization.CurrentCulture);
            panel.ImmerseTitle.Value = Format(Localization.Get("Story.ImmersePro"), Chapter.SubTitle);
            Sprite? cover = string.IsNullOrEmpty(Chapter.Cover) ? null : Resources.Load<Sprite>("Cover/" + Chapter.Cover);
            panel.Loading.Sprite = cover;
            panel.Loading.Enabled = cover != null;
            // FitInFrame only shrinks the present size, so the native size is restored first;
            // otherwise the scale of an earlier cover would carry over.
            panel.Loading.SetNativeSize();
            FitInFrame(panel.Loading);
        }
        // The static reference can outlive its element, hence the test before touching the old
        // frame.
        if (LastSelected != null && !LastSelected.IsDestroyed) LastSelected.ShowFrame(false);
        ShowFrame(true);
        LastSelected = this;
        UpdateAppearance();
        if (firstLoad || panel == null)
        {
            PrintEpisode();
            return;
        }
        // Stored before the state starts; this path returns without printing the text itself.
        TextCanvasManager.TargetEpisode = this;
        panel.Animator.Play(TextCanvasManager.LoadEpisodeState);
    }

    /// <summary>Shows the episode's text, or what opens it while it is locked.</summary>
    public void PrintEpisode()
    {
        TextCanvasManager? panel = TextCanvasManager.Instance;
        if (panel == null) return;
        panel.Animator.SetFloat("speed", 0f);
        if (!Locked)
        {
            panel.EpisodeLockPanel.SetActive(false);
            panel.EpisodeContentPanel.SetActive(true);
            panel.EpisodeContent.Value = Localization.Get(Binding.Key);
            bool hasTip = !string.IsNullOrEmpty(Binding.Tip);
            panel.EpisodeTip.GameObject.SetActive(hasTip);
            if (hasTip) panel.EpisodeTip.Value = Localization.Get(Binding.Tip);
        }
        else
        {
            panel.EpisodeLockPanel.SetActive(true);
            panel.EpisodeContentPanel.SetActive(false);
            panel.EpisodeTip.GameObject.SetActive(false);
            // Rounded for display only, halves to even: 62.5 shows as 62 and 63.5 as 64. The lock
            // test compares the unrounded value.
            double need = Math.Round(Binding.Need, MidpointRounding.ToEven);
            panel.EpisodeLockContent.Value = Format(Localization.Get("Story.UnlockTip"), need.ToString(CultureInfo.InvariantCulture), Chapter.SubTitle);
        }
        panel.EpisodeScroll.VerticalNormalizedPosition = 1f;
        panel.Character.Sprite = panel.Loading.Sprite;
        panel.Character.Enabled = panel.Loading.Sprite != null;
        panel.Character.SetNativeSize();
        FitInFrame(panel.Character);
        panel.Animator.SetFloat("speed", 1f);
    }

    /// <summary>
    /// A picture larger than the frame it stands in shrinks to fit, keeping its shape, so it never covers the
    /// text beside the frame; a smaller one keeps its own size.
    /// </summary>
    internal static void FitInFrame(Image image)
    {
        if (image.RectTransform.Parent is not RectTransform frame) return;
        System.Numerics.Vector2 size = image.RectTransform.SizeDelta, box = frame.Size;
        if (size.X <= 0 || size.Y <= 0 || box.X <= 0 || box.Y <= 0) return;
        // The tighter side decides, capped at 1: 800×600 in a 400×400 frame gives min(0.5, 0.67) =
        // 0.5, so 400×300.
        float k = MathF.Min(1f, MathF.Min(box.X / size.X, box.Y / size.Y));
        image.RectTransform.SizeDelta = size * k;
    }

    private void ShowFrame(bool selected)
    {
        Frame.Sprite = selected ? Selected : NotSelected;
        Frame.Color = selected ? SelectedColor : NotSelectedColor;
    }

    /// <summary>Fills {0}, {1} of a text; a text with a broken placeholder is shown as it stands.</summary>
    internal static string Format(string text, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }
}
