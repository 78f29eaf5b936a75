using Tavren.Play;

namespace Tavren.Scoring;

/// <summary>
/// What the result summary and the timing statistic need of one note of the play: how it was judged and by how
/// much it was off. The play hands these over when it ends (<see cref="SummaryPlay"/>).
/// </summary>
/// <param name="Level">The judgement level (Miss for a note that ended missed).</param>
/// <param name="JudgeBias">Signed timing error in seconds; negative = early.</param>
/// <param name="Type">Tap, Hold or Drag.</param>
/// <param name="Fake">A fake note: drawn, never judged.</param>
/// <param name="AlwaysPerfect">A note the chart marks as always Perfect, whatever the timing.</param>
/// <param name="Ended">Status Completed or Missed: the note is done with.</param>
public readonly record struct JudgedNote(JudgeLevel Level, float JudgeBias, HitType Type, bool Fake = false, bool AlwaysPerfect = false, bool Ended = true)
{
    /// <summary>Whether the note says anything about the player's timing: a real, ended, timed note.</summary>
    public bool CountsForTiming => !Fake && !AlwaysPerfect && Ended;
}

/// <summary>
/// What the play scene tells the result summary about the play that just ended, beside <see cref="HitResult"/>.
/// </summary>
/// <param name="BeatmapID">The catalogue chart ID under which the record is kept.</param>
/// <param name="ImmerseTag">The song's immersion tag, or empty when it has none.</param>
/// <param name="Notes">Every note of the play.</param>
/// <param name="CancelledTouchNearMiss">A touch the system cancelled came within 0.5 s of a missed note.</param>
/// <param name="FromOutside">
/// The chart is not one of the game's own but came from a folder; its ID is the folder's name and may equal a
/// built-in chart's, so it has no record of its own and writes into none.
/// </param>
public sealed record SummaryPlay(string BeatmapID, string ImmerseTag, IReadOnlyList<JudgedNote> Notes, bool CancelledTouchNearMiss = false,
    bool FromOutside = false);
