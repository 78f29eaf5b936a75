namespace Tavren.Play;

/// <summary>
/// What the play asks of the result side: the result screen, its numbers and notices, and the player's Reality.
/// The play scene installs the result summary's answer (<see cref="PlayResultHooks.Results"/>); without one the
/// play runs without a result screen.
/// </summary>
public interface IPlayResults
{
    /// <summary>Works out and fills in the summary of the play that just ended.</summary>
    void StartSummaryUI();

    /// <summary>The result screen comes in, and its own entrance plays now that it can be seen.</summary>
    void ShowSummary();

    /// <summary>Whether the summary went on to its second stage (no special event took the end of the play).</summary>
    bool SummaryStageStarted { get; }

    void ResetPanel();

    void HideSummary();

    /// <summary>Drops the notices a play left and hides their button.</summary>
    void ClearWarnings();

    /// <summary>Starts the result screen's numbers counting again.</summary>
    void UpdateNumbers();

    /// <summary>Whether the Reality of the last summary was held back by its cap.</summary>
    bool RealityOverflow { get; }

    /// <summary>The player's Reality now, rounded as the result screen shows it.</summary>
    float Reality { get; }

    /// <summary>A special event may take over the end of the play.</summary>
    bool OfferEndOfPlay();
}
