/*
 * Sends a mouse button and then a key through OsInput and reads each back from Input, once while
 * held and once after release. Two frames run after every event before Input is checked, because
 * the game takes in window events as frames run.
 */
using Tavren.Runtime;
using Tavren.Scenes;

namespace Tavren.WindowTests;

/// <summary>Real X events sent by <see cref="OsInput"/> reach the game window as a player's would.</summary>
[Collection(WindowCollection.Name)]
public class OsInputWindowTests
{
    [Fact]
    public void HeldPressesAndKeysReachTheGame()
    {
        using var run = new WindowRun();
        using var os = new OsInput();
        RuntimeShowcase.Register();
        run.Load(RuntimeShowcase.SceneName);
        // Focus comes before any key is sent, so that Escape goes to this window.
        os.FocusGameWindow();
        os.MoveTo(640, 360);
        run.Frames(3);

        os.Button(down: true);
        run.Frames(2);
        Assert.True(Input.GetMouseButton(0), "the held left button is seen");
        Assert.Contains(Input.Touches, t => t.FingerId == Input.MouseFingerId);
        os.Button(down: false);
        run.Frames(2);
        Assert.False(Input.GetMouseButton(0));

        os.Key("Escape", down: true);
        run.Frames(2);
        Assert.True(Input.GetKey(Key.Escape), "the held Escape key is seen");
        os.Key("Escape", down: false);
        run.Frames(2);
        Assert.False(Input.GetKey(Key.Escape));
    }
}
