namespace Tavren.Play;

/// <summary>
/// A note caught by any finger on its line while it is in reach, whether the finger has just landed or was
/// already down and whether or not it took another note. A caught drag is judged Exact at its own time.
/// </summary>
public sealed class DragController : HitObject
{
    private static readonly JudgeStatus Caught = new(false, false, false, pendingInput: true, HitStatus.AutoHit);

    public DragController() => Type = HitType.Drag;

    protected override JudgeStatus Judge(HitInput.InputData input) => Caught;
}
