namespace Tavren.Rules;

/// <summary>
/// A note's answer to an input or to a held finger: what judgement is to do with the note and the input.
/// </summary>
public readonly struct JudgeStatus
{
    /// <summary>The input is taken by this note and can hit no other note.</summary>
    public readonly bool OccupyInput;

    /// <summary>The note's judgement is finished; its slot in the judgement window closes.</summary>
    public readonly bool Disconnect;

    /// <summary>A timing judgement is to be made now.</summary>
    public readonly bool CanJudge;

    /// <summary>Mark the input as pending: it has caught a drag.</summary>
    public readonly bool PendingInput;

    /// <summary>The status the note moves to; <see cref="HitStatus.Keep"/> leaves it alone.</summary>
    public readonly HitStatus NextStatus;

    public JudgeStatus(bool occupyInput, bool disconnect, bool canJudge, bool pendingInput, HitStatus nextStatus)
    {
        OccupyInput = occupyInput;
        Disconnect = disconnect;
        CanJudge = canJudge;
        PendingInput = pendingInput;
        NextStatus = nextStatus;
    }

    /// <summary>No flag, no change.</summary>
    public static readonly JudgeStatus None = new(false, false, false, false, HitStatus.Keep);

    /// <summary>The same answer moving the note to <paramref name="next"/> instead.</summary>
    public JudgeStatus With(HitStatus next) => new(OccupyInput, Disconnect, CanJudge, PendingInput, next);

    public override string ToString() =>
        $"{{occupy={OccupyInput}, disconnect={Disconnect}, judge={CanJudge}, pending={PendingInput}, next={NextStatus}}}";
}
