using Tavren.Animation;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// Where the play calls into the result screen, the special events and the scene flow. Kept in one place so
/// the play loop reads like its own steps.
/// </summary>
internal static class PlayResultHooks
{
    /// <summary>The result side of the play; the play scene installs it.</summary>
    public static IPlayResults? Results;

    public static void StartSummaryUI() => Results?.StartSummaryUI();

    /// <summary>The result screen comes in, and its own entrance plays now that it can be seen.</summary>
    public static void ShowSummary() => Results?.ShowSummary();

    /// <summary>Whether the summary went on to its second stage (no special event took the end of the play).</summary>
    public static bool SummaryStageStarted => Results?.SummaryStageStarted ?? true;

    public static void ResetPanel() => Results?.ResetPanel();

    public static void HideSummary() => Results?.HideSummary();

    public static void ClearWarnings() => Results?.ClearWarnings();

    public static void UpdateNumbers() => Results?.UpdateNumbers();

    public static bool RealityOverflow => Results?.RealityOverflow ?? false;

    public static float Reality => Results?.Reality ?? 0f;

    public static void ShowDialog(string title, string subtitle, string content) => Dialogs.Show(title, subtitle, content);

    /// <summary>A special event may take over the end of the play.</summary>
    public static bool OfferEndOfPlay() => Results?.OfferEndOfPlay() == true;

    /// <summary>The special-event driver of the play scene, if it has one.</summary>
    public static IPlayAnomaly? Anomaly;

    /// <summary>A special event may choose the result music.</summary>
    public static bool OverrideSummaryBGM(out AudioClip? clip, out float from)
    {
        if (Anomaly != null) return Anomaly.OverrideSummaryBGM(out clip, out from);
        clip = null;
        from = 0f;
        return false;
    }

    public static void ClearAnomaly() => Anomaly?.Clear();

    public static void InitializeAnomaly() => Anomaly?.Initialize();

    /// <summary>Leaves the play for another scene through the curtain of a scene change.</summary>
    public static void LoadScene(string name) => SceneChanges.Run(name, null, LoadingArgs.Default);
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
