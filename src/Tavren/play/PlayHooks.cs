using Tavren.Animation;
using Tavren.Runtime;
using Tavren.Shell;
using Tavren.Scoring;

namespace Tavren.Play;

/// <summary>
/// Where the play calls into the result screen, the special events and the scene flow. Kept in one place so
/// the play loop reads like its own steps.
/// </summary>
internal static class PlayResultHooks
{
    public static void StartSummaryUI() => SummaryInfoCollector.StartSummaryUI();

    public static void ResetPanel() => SummaryInfoSwitch.ResetPanel();

    public static void ClearWarnings() => SummaryWarning.Clear();

    public static void UpdateNumbers() => SummaryScoreDisplay.UpdateNumbers();

    public static bool RealityOverflow => SummaryInfoCollector.RealityOverflow;

    public static float Reality => SummaryInfoCollector.Reality;

    public static void ShowDialog(string title, string subtitle, string content) => Log.Info(title + ": " + content);

    /// <summary>A special event may choose the result music; there is none yet.</summary>
    public static bool OverrideSummaryBGM(out AudioClip? clip, out float from)
    {
        clip = null;
        from = 0f;
        return false;
    }

    /// <summary>A special event may take over the end of the play; none does yet.</summary>
    public static bool OfferEndOfPlay() => false;

    public static void ClearAnomaly()
    {
    }

    public static void InitializeAnomaly()
    {
    }

    public static void LoadScene(string name) => SceneManager.LoadScene(name);
}

/// <summary>How the loader changes a note's picture.</summary>
internal static class PlayNoteHooks
{
    public static void ShowSprite(HitObject note, Sprite? sprite)
    {
        if (sprite != null && note.Drawer != null) note.Drawer.Sprite = sprite;
    }
}

/// <summary>How the loader fills storyboard objects, and the per-frame theme step.</summary>
internal static class PlayStoryHooks
{
    public static void SetText(StoryBoard story, string text)
    {
        if (story is TextDisplay display) display.Renderer.Text = text;
    }

    public static void SetSprite(StoryBoard story, Sprite sprite)
    {
        if (story is ImageDisplay image) image.SetSprite(sprite);
        else if (story is MeshDisplay mesh) mesh.SetSprite(sprite);
    }

    public static void UpdateThemes() => BaseThemeController.UpdateThemes();
}
