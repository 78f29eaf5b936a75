namespace Tavren.Scoring;

/// <summary>
/// The badges a play can earn. The values are stored in the player file and name the badge pictures
/// ("Status\" + value) and the result words ("Summary/fore" + value); do not reorder them.
/// </summary>
public enum SummaryStatus
{
    Complete = 0,

    /// <summary>Has a caption but is never awarded: a new best shows as the score rise instead.</summary>
    NewRecord = 1,
    RhythmOfRain = 2,
    FirstTry = 3,
    FullCombo = 4,
    AllPerfect = 5,
    Crash = 6,
    Overload = 7,
    AutoplayAwesome = 8,
}
