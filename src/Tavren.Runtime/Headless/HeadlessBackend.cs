using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// No window: a stepped clock, scripted input and a renderer that walks the same draw lists as the window
/// does but sends nothing to a GPU. Lets whole scenes run inside a test, frame by frame, exactly.
/// </summary>
/// <remarks>
/// Scripted input is handed to the game as events, each stamped with the clock as it stands when the script
/// calls (between frames: the moment of the frame that just ran), or with an exact moment of the script's own.
/// </remarks>
public sealed class HeadlessBackend : IBackend
{
    private readonly HashSet<int> touchesDown = new();
    private string pendingText = string.Empty;
    private Vector2 pendingScroll;
    private bool cancelTouches;

    public HeadlessBackend(int width = 1920, int height = 1080, SteppedClock? clock = null)
    {
        Clock = clock ?? new SteppedClock();
        Width = width;
        Height = height;
        Screen.Width = width;
        Screen.Height = height;
        Graphics = new HeadlessGraphicsDevice(width, height);
        Screen.Control = null;
    }

    public HeadlessGraphicsDevice Graphics { get; }

    IGraphicsDevice IBackend.Graphics => Graphics;

    public string Name => "headless";

    public SteppedClock Clock { get; }

    IClock IBackend.Clock => Clock;

    public int Width { get; }

    public int Height { get; }

    public bool ShouldClose => false;

    /// <summary>Frames rendered so far.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Called in place of drawing; the draw lists are still built so their cost and content can be checked.</summary>
    public Action? OnRender { get; set; }

    public Vector2 MousePosition { get; set; }

    private double Stamp(double? at) => at ?? Clock.Now;

    public void TouchDown(int id, Vector2 position, double? at = null)
    {
        touchesDown.Add(id);
        Input.Enqueue(new InputEvent(InputEventKind.TouchDown, id, Stamp(at), position));
    }

    public void TouchMove(int id, Vector2 position, double? at = null)
    {
        touchesDown.Add(id);
        Input.Enqueue(new InputEvent(InputEventKind.TouchMove, id, Stamp(at), position));
    }

    public void TouchUp(int id, double? at = null)
    {
        touchesDown.Remove(id);
        Input.Enqueue(new InputEvent(InputEventKind.TouchUp, id, Stamp(at)));
    }

    public void CancelAllTouches()
    {
        foreach (int id in touchesDown) Input.Enqueue(new InputEvent(InputEventKind.TouchCancel, id, Clock.Now));
        touchesDown.Clear();
        cancelTouches = true;
    }

    public void KeyDown(Key key, double? at = null) => Input.Enqueue(new InputEvent(InputEventKind.KeyDown, (int)key, Stamp(at)));

    public void KeyUp(Key key, double? at = null) => Input.Enqueue(new InputEvent(InputEventKind.KeyUp, (int)key, Stamp(at)));

    public void MouseButton(int button, bool down, double? at = null) =>
        Input.Enqueue(new InputEvent(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, button, Stamp(at))); // at the cursor as the frame finds it

    public void Type(string text) => pendingText += text;

    /// <summary>Turns the mouse wheel for the next frame (notches; positive y rolls it away from the player).</summary>
    public void Scroll(Vector2 notches) => pendingScroll += notches;

    public void PollInput()
    {
        var raw = new RawInput
        {
            Time = Clock.Now,
            MousePosition = MousePosition,
            MouseScroll = pendingScroll,
            MousePresent = true,
            Text = pendingText,
            CancelTouches = cancelTouches,
        };
        Input.Apply(raw);
        pendingText = string.Empty;
        pendingScroll = Vector2.Zero;
        cancelTouches = false;
    }

    public void Render()
    {
        FrameRenderer.Render(Graphics);
        FramesRendered++;
        OnRender?.Invoke();
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60.0)
    {
        Clock.Advance(seconds);
        Engine.Frame();
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frameSeconds = 1.0 / 60.0)
    {
        int frames = (int)Math.Round(seconds / frameSeconds);
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    public void Dispose()
    {
    }
}
