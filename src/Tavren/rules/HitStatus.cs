namespace Tavren.Rules;

/// <summary>Where a note stands in its judgement. The values are part of the note's state; keep them.</summary>
public enum HitStatus
{
    /// <summary>Waiting to be hit.</summary>
    UnHit = 0,

    /// <summary>Will be judged automatically when its time comes (autoplay, a caught drag).</summary>
    AutoHit = 1,

    /// <summary>A hold whose head was hit and which is being held.</summary>
    Wait = 2,

    Completed = 3,
    Missed = 4,

    /// <summary>Only as the next status of an answer: leave the status as it is.</summary>
    Keep = 5,
}
