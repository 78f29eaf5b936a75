using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tavren.Runtime;

using RlImage = Raylib_cs.Image; // the UI has an Image of its own

/// <summary>Window settings the game opens with.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tavren";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    public bool Antialias { get; init; } = true;
    public bool Hidden { get; init; }

    /// <summary>
    /// Read mouse buttons and keys as the system's own time-stamped events where it offers them (XInput2 under X);
    /// false reads them as state once a frame, stamped with the poll.
    /// </summary>
    public bool OsInputEvents { get; init; } = true;
}

/// <summary>
/// The real backend: a native window with OpenGL, the mouse and keyboard (the left button is a finger), and the
/// system's monotonic clock.
/// </summary>
/// <remarks>
/// Under X, buttons and keys come from <see cref="X11InputThread"/> with the moment each happened; elsewhere, or
/// when that cannot start, they are read as state once a frame and a change is stamped with the poll (a press and
/// release between two frames is then not seen). The cursor, the wheel, typed text and focus always come from the
/// window library.
/// </remarks>
public sealed unsafe class RaylibBackend : IBackend, IScreenControl
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();
    private readonly List<Key> keysDown = new(16);
    private readonly bool[] mouseButtons = new bool[3];
    private readonly char[] typed = new char[64];
    private readonly RaylibGraphicsDevice graphics;
    private readonly SystemClock clock = new();
    private readonly X11InputThread? osInput;
    private bool wasFocused = true;

    public RaylibBackend(WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the game window could not be opened (is there a display?)");
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back), not to closing the window
        RL.SetTargetFPS(0); // the engine paces frames itself (Engine.Run), sleeping between them
        graphics = new RaylibGraphicsDevice();
        Screen.Renderer = ReadRenderer();
        Log.Info($"graphics: {Screen.Renderer ?? "renderer unknown"}, {(options.Antialias ? "4× multisampling" : "no multisampling")}");
        UpdateScreen();
        Screen.Control = this;
        string why = "switched off";
        if (options.OsInputEvents) osInput = X11InputThread.TryStart(options.Title, clock, out why);
        InputSource = osInput != null ? "XInput2 events stamped by the X server" : $"buttons and keys read once a frame ({why})";
        Log.Info($"input: {InputSource}");
    }

    /// <summary>The system's OpenGL library, for the few entry points raylib does not bind.</summary>
    internal static string GlLibrary => OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";

    /// <summary>The driver's name for what draws the window (GL_RENDERER), or null when it cannot be asked.</summary>
    private static string? ReadRenderer()
    {
        try
        {
            if (!NativeLibrary.TryLoad(GlLibrary, out IntPtr gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out IntPtr get)) return null;
            var glGetString = (delegate* unmanaged<uint, byte*>)get;
            byte* text = glGetString(0x1F01); // GL_RENDERER, of the window's context made current by InitWindow
            return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>How buttons and keys are read, for the log and the benchmark.</summary>
    public string InputSource { get; }

    /// <summary>Buttons and keys arrive as events with their own times (not read once a frame).</summary>
    public bool HasStampedInput => osInput != null;

    public void SetWindowed(int width, int height)
    {
        RL.SetWindowSize(width, height);
        int monitor = RL.GetCurrentMonitor();
        RL.SetWindowPosition(Math.Max(0, (RL.GetMonitorWidth(monitor) - width) / 2), Math.Max(0, (RL.GetMonitorHeight(monitor) - height) / 2));
    }

    public bool IsFullScreen => RL.IsWindowFullscreen();

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == RL.IsWindowFullscreen()) return;
        if (fullScreen)
        {
            int monitor = RL.GetCurrentMonitor();
            RL.SetWindowSize(RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        }
        RL.ToggleFullscreen();
    }

    public void SetVSync(bool on)
    {
        if (on) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void SetTargetFrameRate(int fps)
    {
        // Paced by the engine from Screen.TargetFrameRate; the window library's own wait would spin.
    }

    public void ShowSystemCursor(bool visible)
    {
        if (visible) RL.ShowCursor();
        else RL.HideCursor();
    }

    public (int width, int height) MonitorSize
    {
        get
        {
            int monitor = RL.GetCurrentMonitor();
            return (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        }
    }

    public string Name => "raylib";

    public IClock Clock => clock;

    public IGraphicsDevice Graphics => graphics;

    public bool ShouldClose => RL.WindowShouldClose();

    public void PollInput()
    {
        long p0 = RenderStages.Now;
        PollDevices();
        if (RenderStages.Enabled) RenderStages.Poll = RenderStages.Now - p0;
    }

    private void PollDevices()
    {
        double now = clock.Now;
        UpdateScreen();
        float scale = RL.GetScreenHeight() > 0 ? (float)RL.GetRenderHeight() / RL.GetScreenHeight() : 1f;
        bool focused = RL.IsWindowFocused();
        if (osInput != null)
        {
            while (osInput.TryDequeue(out InputEvent e))
            {
                if (e.HasPosition) e = e with { Position = new Vector2(e.Position.X * scale, Screen.Height - e.Position.Y * scale) };
                Input.Enqueue(e);
            }
            // Whatever is held when the window loses the focus is let go, as the window library does with its own state.
            if (wasFocused && !focused) Input.ReleaseAll(now);
        }
        else
        {
            keysDown.Clear();
            foreach (Key k in AllKeys)
            {
                if (RL.IsKeyDown((KeyboardKey)(int)k)) keysDown.Add(k);
            }
            for (int i = 0; i < 3; i++) mouseButtons[i] = RL.IsMouseButtonDown((MouseButton)i);
        }
        wasFocused = focused;
        int n = 0;
        for (int c = RL.GetCharPressed(); c != 0 && n < typed.Length - 1; c = RL.GetCharPressed())
        {
            if (c > 0xFFFF)
            {
                string pair = char.ConvertFromUtf32(c);
                typed[n++] = pair[0];
                typed[n++] = pair[1];
            }
            else
            {
                typed[n++] = (char)c;
            }
        }
        Vector2 mouse = RL.GetMousePosition();
        var raw = new RawInput
        {
            Time = now,
            KeysDown = osInput == null ? keysDown : null,
            MouseButtons = osInput == null ? mouseButtons : null,
            MousePosition = new Vector2(mouse.X * scale, Screen.Height - mouse.Y * scale),
            MouseScroll = RL.GetMouseWheelMoveV(),
            MousePresent = true,
            Text = n > 0 ? new string(typed, 0, n) : null,
            // Losing focus lifts every finger: those touches were cancelled, not released.
            CancelTouches = !focused,
        };
        Input.Apply(raw);
    }

    public void Render() => FrameRenderer.Render(graphics);

    /// <summary>The window's current picture as RGBA pixels, rows from the top.</summary>
    public (int width, int height, byte[] rgba) CaptureScreen() => ImageDecoder.TakePixels(RL.LoadImageFromScreen());

    /// <summary>Saves the window's current picture as a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        RlImage image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, path)) throw new IOException($"could not write the screenshot {path}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private void UpdateScreen()
    {
        Screen.Width = RL.GetRenderWidth();
        Screen.Height = RL.GetRenderHeight();
        Vector2 scale = RL.GetWindowScaleDPI();
        Screen.Dpi = 96f * (scale.X > 0 ? scale.X : 1f);
        Screen.IsFocused = RL.IsWindowFocused();
        Screen.IsMinimized = RL.IsWindowMinimized();
        // Which monitor the window is on, and its rate, take several round trips to the display server: asked
        // twice a second, not every frame (a window dragged to another display is followed within half a second).
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (now - monitorAskedAt < MonitorInterval) return;
        monitorAskedAt = now;
        int monitor = RL.GetCurrentMonitor();
        int hz = RL.GetMonitorRefreshRate(monitor);
        if (hz > 0) Screen.RefreshRate = hz;
    }

    private const double MonitorInterval = 0.5;
    private double monitorAskedAt = double.NegativeInfinity;

    public void Dispose()
    {
        if (Screen.Control == this) Screen.Control = null;
        osInput?.Dispose(); // its connection asks about the window: it goes first
        if (RL.IsWindowReady())
        {
            graphics.White.Dispose();
            RL.CloseWindow();
        }
    }
}
