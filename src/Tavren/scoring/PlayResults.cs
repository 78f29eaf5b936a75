using Tavren.Play;

namespace Tavren.Scoring;

/// <summary>
/// The result side of a play, as the play asks for it (<see cref="IPlayResults"/>): the result screen of the
/// current play scene, its numbers and notices, and the player's Reality. The play scene installs it, and hands
/// <see cref="CollectPlay"/> to the summary as what the play tells it.
/// </summary>
public sealed class PlayResults : IPlayResults
{
    public static readonly PlayResults Instance = new();

    public void StartSummaryUI() => SummaryInfoCollector.Instance?.StartSummaryUI();

    public void ShowSummary()
    {
        SummaryInfoCollector? collector = SummaryInfoCollector.Instance;
        if (collector == null) return;
        collector.PlayWinSummary();
        if (collector.Animator is { } stage && stage.HasState(SummaryInfoCollector.SummaryStage2State)) stage.Play(SummaryInfoCollector.SummaryStage2State);
    }

    public bool SummaryStageStarted =>
        SummaryInfoCollector.Instance is not { } collector
        || collector.Animator is not { } stage
        || (stage.CurrentState == SummaryInfoCollector.SummaryStage2State && stage.IsPlaying);

    public void ResetPanel() => SummaryInfoCollector.Instance?.Switch?.ResetPanel();

    public void HideSummary() => SummaryInfoCollector.Instance?.HideScreen();

    public void ClearWarnings()
    {
        SummaryWarning.Warnings.Clear();
        SummaryWarning.Instance?.WarningIcon.SetActive(false);
    }

    public void UpdateNumbers() => SummaryScoreDisplay.UpdateNumbers();

    public bool RealityOverflow => SummaryInfoCollector.RealityOverflow;

    public float Reality => (float)SummaryRules.RoundReality(RealityCalculator.Reality(PlayRecords.Book, out _));

    public bool OfferEndOfPlay() => SummaryInfoCollector.OfferEndOfPlay?.Invoke() == true;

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
