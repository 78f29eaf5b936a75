using Tavren.Animation;
using Tavren.Player;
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
    public static void StartSummaryUI() => SummaryInfoCollector.Instance?.StartSummaryUI();

    /// <summary>The result screen comes in, and its own entrance plays now that it can be seen.</summary>
    public static void ShowSummary()
    {
        SummaryInfoCollector? collector = SummaryInfoCollector.Instance;
        if (collector == null) return;
        collector.PlayWinSummary();
        if (collector.Animator is { } stage && stage.HasState(SummaryInfoCollector.SummaryStage2State)) stage.Play(SummaryInfoCollector.SummaryStage2State);
    }

    /// <summary>Whether the summary went on to its second stage (no special event took the end of the play).</summary>
    public static bool SummaryStageStarted =>
        SummaryInfoCollector.Instance is not { } collector
        || collector.Animator is not { } stage
        || (stage.CurrentState == SummaryInfoCollector.SummaryStage2State && stage.IsPlaying);

    public static void ResetPanel() => SummaryInfoCollector.Instance?.Switch?.ResetPanel();

    public static void HideSummary() => SummaryInfoCollector.Instance?.HideScreen();

    public static void ClearWarnings()
    {
        SummaryWarning.Warnings.Clear();
        SummaryWarning.Instance?.WarningIcon.SetActive(false);
    }

    public static void UpdateNumbers() => SummaryScoreDisplay.UpdateNumbers();

    public static bool RealityOverflow => SummaryInfoCollector.RealityOverflow;

    public static float Reality => (float)SummaryRules.RoundReality(RealityCalculator.Reality(PlayerFile.Instance, out _));

    public static void ShowDialog(string title, string subtitle, string content) => FullDialog.Show(title, subtitle, content);

    /// <summary>A special event may take over the end of the play.</summary>
    public static bool OfferEndOfPlay() => SummaryInfoCollector.OfferEndOfPlay?.Invoke() == true;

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
    public static void LoadScene(string name) => Loading.Run(name, null, Loading.LoadingArgs.Default);

    /// <summary>What the result summary needs of the play that just ended: the chart's ID, its song's immersion tag and every note.</summary>
    public static SummaryPlay CollectPlay()
    {
        List<HitObject> all = HitObject.All;
        var notes = new JudgedNote[all.Count];
        bool cancelledNearMiss = false;
        List<float> cancels = HitInput.CancelTimes;
        for (int i = 0; i < all.Count; i++)
        {
            HitObject n = all[i];
            bool missed = n.Status == HitStatus.Missed;
            notes[i] = new JudgedNote(missed ? JudgeLevel.Miss : n.JudgeLevel, n.JudgeBias, n.Type, n.IsFake, n.IsAlwaysPerfect,
                n.Status is HitStatus.Completed or HitStatus.Missed);
            if (!missed || cancelledNearMiss) continue;
            for (int c = 0; c < cancels.Count; c++)
            {
                if (cancels[c] >= n.From - 0.5f && cancels[c] <= n.To + 0.5f) cancelledNearMiss = true;
            }
        }
        string uid = BeatmapLoader.PlayingUID;
        bool outside = BeatmapLoader.PlayingFromOutside;
        return new SummaryPlay(uid, outside ? "" : SummaryInfoCollector.ImmerseTagOf?.Invoke(uid) ?? "", notes, cancelledNearMiss, outside);
    }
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
