using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// The late part of a play's frame, in one place and in this order, whatever order the scene created the
/// components in:
/// <list type="number">
/// <item>the note pass (<see cref="GamePlayLoops.LateStep"/>): every line forgets the notes it drew, every note
/// moves, fades and is culled, every line takes its animated pose and flow speed, the theme skins follow, then
/// the storyboard objects; the time this took goes to the clock as the frame's latency;</item>
/// <item>input and judgement (<see cref="HitInput.LateStep"/>): the touches of the frame, each judged at the
/// moment it happened against the notes as the pass left them;</item>
/// <item>the clock (<see cref="AudioUpdate.Step"/>): one step, with the latency of the frame that just ran, so
/// the whole next frame, update and late phase alike, reads the one time it leaves.</item>
/// </list>
/// Everything before it — the animations' values, the status texts, the progress bar, pause and end of chart —
/// runs in the update phase (<see cref="GamePlayLoops"/>), so the note pass sees this frame's animation values.
/// The components it drives skip their own late callbacks while it does.
/// </summary>
public sealed class PlayFrame : Component
{
    private GamePlayLoops? loops;
    private HitInput? input;
    private AudioUpdate? clock;

    /// <summary>Takes over the late steps of the play loop, the input and the clock (any of them may be missing).</summary>
    public void Drive(GamePlayLoops? playLoops, HitInput? hitInput, AudioUpdate? playClock)
    {
        loops = playLoops;
        input = hitInput;
        clock = playClock;
        if (input != null) input.SteppedByPlayFrame = true;
        if (clock != null) clock.SteppedByPlayFrame = true;
    }

    protected override void LateUpdate()
    {
        if (loops != null && loops.IsActiveAndEnabled) loops.LateStep();
        if (input != null && input.IsActiveAndEnabled) input.LateStep();
        if (clock != null && clock.IsActiveAndEnabled) clock.Step();
    }

    protected override void OnDestroy()
    {
        // A part that outlives the frame driver steps itself again.
        if (input != null) input.SteppedByPlayFrame = false;
        if (clock != null) clock.SteppedByPlayFrame = false;
    }
}
