/*
 * Hands a single hand-built touch to one note's TryJudge and compares the flags and next status
 * that come back. Each case starts the engine on a headless backend, puts one note component on a
 * fresh object and runs no frame, so only the immediate answer is tested. The shutdown sits in a
 * finally block so that a failed assertion does not leave the engine running for the next test.
 */
using Tavren.Play;
using Tavren.Runtime;
using static Tavren.Play.HitInput;

namespace Tavren.Tests.Play;

/// <summary>What each kind of note answers a touch: the first step of the status machine.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class NoteAnswerTests
{
    [Theory]
    // kind, touch's phase, touch already taken → occupy, disconnect, judge, pending, next
    [InlineData(HitType.Tap, InputStatus.FirstFrame, false, "ODJ-", HitStatus.Completed)]
    [InlineData(HitType.Tap, InputStatus.Lasting, false, "----", HitStatus.Keep)]
    [InlineData(HitType.Tap, InputStatus.FirstFrame, true, "----", HitStatus.Keep)]
    [InlineData(HitType.Hold, InputStatus.FirstFrame, false, "O-J-", HitStatus.Wait)]
    [InlineData(HitType.Hold, InputStatus.LastFrame, false, "----", HitStatus.Keep)]
    [InlineData(HitType.Hold, InputStatus.FirstFrame, true, "----", HitStatus.Keep)]
    [InlineData(HitType.Drag, InputStatus.FirstFrame, false, "---P", HitStatus.AutoHit)]
    [InlineData(HitType.Drag, InputStatus.Lasting, true, "---P", HitStatus.AutoHit)]
    public void AnswerToATouch(HitType kind, InputStatus phase, bool taken, string flags, HitStatus next)
    {
        Engine.Start(new HeadlessBackend());
        try
        {
            var obj = new GameObject("note");
            HitObject note = kind switch
            {
                HitType.Tap => obj.AddComponent<TapController>(),
                HitType.Hold => obj.AddComponent<HoldController>(),
                _ => obj.AddComponent<DragController>(),
            };
            Assert.Equal(kind, note.Type);
            Assert.Equal(kind.ToString(), note.HitTypeName);
            // A touch counts as taken once Occupied is not null. The note under test serves as
            // that owner, which is enough to turn a tap or a hold away but not a drag.
            var input = new InputData { Status = phase, Occupied = taken ? note : null };
            JudgeStatus a = note.TryJudge(input);
            string got = (a.OccupyInput ? "O" : "-") + (a.Disconnect ? "D" : "-") + (a.CanJudge ? "J" : "-") + (a.PendingInput ? "P" : "-");
            Assert.Equal(flags, got);
            Assert.Equal(next, a.NextStatus);
        }
        finally
        {
            Engine.Shutdown();
        }
    }
}
