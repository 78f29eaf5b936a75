using Tavren.Play;
using Tavren.Runtime;
using static Tavren.Play.HitInput;

namespace Tavren.Tests.Play;

/// <summary>Input capture: one record per finger, its lines, its phase, cancelled touches and losing focus.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class HitInputTests
{
    [Fact]
    public void EachFingerHasItsOwnRecordUntilItLifts()
    {
        using var bed = new PlayBed(lineCount: 2);
        bed.Start();
        bed.Down(1, PlayBed.OnLine(0));
        bed.Down(2, new System.Numerics.Vector2(0f, 4.5f));
        bed.Frame(0.5f);
        Assert.Equal(2, All.Count);
        InputData one = All.Single(r => r.Signature == 1), two = All.Single(r => r.Signature == 2);
        Assert.Equal(InputStatus.FirstFrame, one.Status);
        Assert.Equal(0.5f, one.ProduceTime);
        Assert.Equal(PlayBed.OnLine(0).Y, one.DownPosition.Y, 3);
        // On line 0, and within reach of line 1 just above it; the other finger is off every line.
        Assert.Equal(bed.Lines.ToHashSet(), one.Line);
        Assert.Null(two.Line);
        one.DueTime = 3f;

        bed.Move(1, PlayBed.OnLine(0, 1f));
        bed.Frame(0.6f);
        Assert.Equal(InputStatus.Lasting, one.Status);
        Assert.Equal(1f, one.DownPosition.X, 3);

        bed.Up(2);
        bed.Frame(0.7f);
        Assert.Equal([one], All);
        Assert.Equal(3f, one.DueTime);
        Assert.Empty(CancelTimes);
    }

    [Fact]
    public void CancelledTouchesAreRememberedUntilTheGameLosesFocus()
    {
        using var bed = new PlayBed();
        bed.Start();
        bed.Down(1, PlayBed.OnLine(0));
        bed.Frame(0.5f);
        bed.CancelAll();
        bed.Frame(0.75f);
        Assert.Empty(All);
        Assert.Equal([0.75f], CancelTimes);

        bed.Down(1, PlayBed.OnLine(0));
        bed.Frame(1f);
        Assert.Single(All);
        Screen.IsFocused = false;
        try
        {
            bed.Frame(1.1f);
            // The finger still down is reported again, as a new record from now on; the old one is forgotten.
            Assert.Empty(CancelTimes);
            Assert.Equal(InputStatus.Lasting, Assert.Single(All).Status);
            Assert.Equal(-1f, All[0].DueTime);
        }
        finally
        {
            Screen.IsFocused = true;
        }
    }
}
