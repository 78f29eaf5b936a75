namespace Tavren.Play;

/// <summary>A note hit by a finger that lands on its line in time.</summary>
public sealed class TapController : HitObject
{
    public TapController() => Type = HitType.Tap;

    /// <summary>Only a touch in its first frame that no other note has taken can hit a tap.</summary>
    protected override JudgeStatus Judge(HitInput.InputData input)
    {
        if (input.Status != HitInput.InputStatus.FirstFrame || input.Occupied != null) return JudgeStatus.None;
        return new JudgeStatus(occupyInput: true, disconnect: true, canJudge: true, pendingInput: false, HitStatus.Completed);
    }
}
