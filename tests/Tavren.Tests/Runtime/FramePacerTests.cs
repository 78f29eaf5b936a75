using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

[Collection(StaticStateCollection.Name)]
public sealed class FramePacerTests
{
    [Theory]
    // Vertical sync on: the display's rate, 60 when it does not say; the target frame rate does not matter.
    [InlineData(true, 144, 60, 144)]
    [InlineData(true, 0, 240, 60)]
    // Off: the target frame rate; 0 or less is no limit.
    [InlineData(false, 60, 120, 120)]
    [InlineData(false, 60, -1, 0)]
    public void TheLoopIsHeldToTheDisplayWithVSyncAndToTheTargetWithout(bool vSync, int displayRate, int target, int limit)
    {
        (bool v, int r, int t) = (Screen.VSync, Screen.RefreshRate, Screen.TargetFrameRate);
        try
        {
            Screen.VSync = vSync;
            Screen.RefreshRate = displayRate;
            Screen.TargetFrameRate = target;
            Assert.Equal(limit, FramePacer.Limit);
            // A stepped clock moves only when told: waiting on it would never end, so nothing is waited for.
            FramePacer.Wait(new SteppedClock());
        }
        finally
        {
            (Screen.VSync, Screen.RefreshRate, Screen.TargetFrameRate) = (v, r, t);
        }
    }
}
