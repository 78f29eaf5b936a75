/*
 * Feeds time-stamped presses and releases to a HeadlessBackend, advances it with Step, and checks
 * what the static Input class reports in each frame. Press and Release send the same change
 * through a mouse button, a key or a finger, and Seen reads it back in one common form. The last
 * test passes RawInput straight to Input.Apply instead, with states rather than events. Engine and
 * Input are static, so each test starts the engine in the constructor and shuts it down in
 * Dispose.
 */
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

/// <summary>
/// Presses and releases handed over as time-stamped events: none is lost however short, each change of a key,
/// button or finger takes a frame of its own, and every touch keeps the moment it happened.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class InputEventTests : IDisposable
{
    private readonly HeadlessBackend backend = new();

    /// <summary>
    /// The test framework makes a new instance for each test case, so the clock that Step advances
    /// starts from zero every time and the stamps below can be absolute.
    /// </summary>
    public InputEventTests()
    {
        Engine.Start(backend);
        backend.MousePosition = new Vector2(100, 200);
    }

    public void Dispose() => Engine.Shutdown();

    public enum Device { Mouse, Key, Touch }

    /// <summary>
    /// Button 0, key J and finger 7 are the ones Release and Seen use too; change them together.
    /// </summary>
    private void Press(Device d, double at)
    {
        if (d == Device.Mouse) backend.MouseButton(0, true, at);
        else if (d == Device.Key) backend.KeyDown(Key.J, at);
        else backend.TouchDown(7, new Vector2(30, 40), at);
    }

    private void Release(Device d, double at)
    {
        if (d == Device.Mouse) backend.MouseButton(0, false, at);
        else if (d == Device.Key) backend.KeyUp(Key.J, at);
        else backend.TouchUp(7, at);
    }

    /// <summary>(went down this frame, went up this frame, the time of its latest change).</summary>
    private static (bool down, bool up, double time) Seen(Device d) => d switch
    {
        Device.Mouse => (Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButtonTime(0)),
        Device.Key => (Input.GetKeyDown(Key.J), Input.GetKeyUp(Key.J), Input.GetKeyTime(Key.J)),
        _ => Input.Touches.FirstOrDefault(t => t.FingerId == 7) is var t && t.FingerId == 7
            ? (t.Phase == TouchPhase.Began, t.Phase == TouchPhase.Ended, t.Time)
            : (false, false, double.NaN),
    };

    [Theory]
    [InlineData(Device.Mouse)]
    [InlineData(Device.Key)]
    [InlineData(Device.Touch)]
    public void TwoQuickTapsBetweenTwoFramesArriveOneChangeAFrameWithTheirOwnTimes(Device d)
    {
        // Moves the clock to 0.1, so the four stamps up to 0.105 all fall inside the next frame,
        // which ends near 0.117.
        backend.Step(0.1);
        // Press, release, press, release, all within one frame's interval.
        Press(d, 0.101);
        Release(d, 0.102);
        Press(d, 0.104);
        Release(d, 0.105);
        var frames = new List<(bool, bool, double)>();
        for (int i = 0; i < 4; i++)
        {
            // All four changes are already due in the first of these frames, but each Step may
            // show only one; the others wait in the queue for the following frames.
            backend.Step(1.0 / 60.0);
            frames.Add(Seen(d));
        }
        Assert.Equal([(true, false, 0.101), (false, true, 0.102), (true, false, 0.104), (false, true, 0.105)], frames);
        Assert.Equal(0, Input.PendingCount);
        backend.Step(1.0 / 60.0);
        // One frame later the down and up marks must be gone. The time is not compared, because
        // Seen gives NaN for a touch that is no longer listed.
        Assert.Equal((false, false), (Seen(d).down, Seen(d).up));
    }

    [Fact]
    public void TheMouseFingerAndAKeyFingerKeepThePressesMoments()
    {
        backend.MouseButton(0, true, 0.002);
        backend.Step(0.01);
        Touch finger = Assert.Single(Input.Touches);
        Assert.Equal((Input.MouseFingerId, TouchPhase.Began, 0.002), (finger.FingerId, finger.Phase, finger.Time));
        backend.Step(0.01);
        // Held, the finger goes by the frame's time.
        Assert.Equal((TouchPhase.Stationary, 0.02), (Input.Touches[0].Phase, Input.Touches[0].Time));
        // 0.025 lies between the frames ending at 0.02 and 0.03, so the expected time can only
        // come from the event.
        backend.MouseButton(0, false, 0.025);
        backend.Step(0.01);
        Assert.Equal((TouchPhase.Ended, 0.025), (Input.Touches[0].Phase, Input.Touches[0].Time));
    }

    [Fact]
    public void AKeyThatRepeatsIsOnePressAndAStrayReleaseIsNothing()
    {
        // Nothing is held yet. If this release were queued, it would use up the single Step below
        // and the press would not show in it.
        backend.KeyUp(Key.K);
        backend.KeyDown(Key.K, 0.001);
        // A repeat while the key is held must neither queue a change nor move the press time,
        // which stays 0.001.
        backend.KeyDown(Key.K, 0.002);
        backend.Step(0.01);
        Assert.True(Input.GetKeyDown(Key.K));
        Assert.Equal(0.001, Input.GetKeyTime(Key.K));
        backend.KeyDown(Key.K, 0.012);
        backend.Step(0.01);
        Assert.False(Input.GetKeyDown(Key.K));
        Assert.True(Input.GetKey(Key.K));
        Assert.Equal(0, Input.PendingCount);
    }

    [Fact]
    public void ADeviceReadAsStateIsStampedWithThePoll()
    {
        var keys = new List<Key> { Key.A };
        // No event carries a time here, so the key and the finger both take the Time of the state
        // they were first seen in.
        Input.Apply(new RawInput { Time = 3.5, KeysDown = keys, MouseButtons = [true, false, false], MousePosition = new Vector2(5, 6), MousePresent = true });
        Assert.True(Input.GetKeyDown(Key.A));
        Assert.Equal(3.5, Input.GetKeyTime(Key.A));
        Assert.Equal((Input.MouseFingerId, TouchPhase.Began, 3.5), (Input.Touches[0].FingerId, Input.Touches[0].Phase, Input.Touches[0].Time));
        // The same list is emptied and handed over again, so the release is noticed only if Input
        // remembers the held keys apart from this list.
        keys.Clear();
        Input.Apply(new RawInput { Time = 3.6, KeysDown = keys, MouseButtons = [false, false, false], MousePosition = new Vector2(5, 6), MousePresent = true });
        Assert.True(Input.GetKeyUp(Key.A));
        Assert.Equal(TouchPhase.Ended, Input.Touches[0].Phase);
        Assert.Equal(3.6, Input.GetMouseButtonTime(0));
    }
}
