using System.Numerics;

namespace Tavren.Runtime;

/// <summary>What a backend can change about its window.</summary>
public interface IScreenControl
{
    void SetWindowed(int width, int height);
    void SetFullScreen(bool fullScreen);
    bool IsFullScreen { get; }
    void SetVSync(bool on);
    void SetTargetFrameRate(int fps);
    void ShowSystemCursor(bool visible);
    /// <summary>Size of the monitor the window is on, in pixels.</summary>
    (int width, int height) MonitorSize { get; }
}

/// <summary>
/// The display the game draws on. The window backend keeps the values current every frame; without a window
/// they describe a 1920 × 1080 screen at 96 dots per inch, and the window calls change only these values.
/// </summary>
public static class Screen
{
    private static int targetFrameRate = -1;
    private static bool vSync = true;
    private static CursorOverlay? cursor;

    /// <summary>Set by the window backend; null without a window.</summary>
    public static IScreenControl? Control { get; set; }

    public static int Width { get; set; } = 1920;
    public static int Height { get; set; } = 1080;

    /// <summary>Dots per inch; 0 when the platform cannot tell.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>The display's refresh rate in frames a second.</summary>
    public static int RefreshRate { get; set; } = 60;

    /// <summary>The window has the keyboard focus (false while the player is in another program).</summary>
    public static bool IsFocused { get; set; } = true;

    public static bool IsMinimized { get; set; }

    /// <summary>The part of the screen clear of notches and rounded corners: the whole window on a desktop.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    public static bool FullScreen
    {
        get => Control?.IsFullScreen ?? false;
        set => Control?.SetFullScreen(value);
    }

    public static (int width, int height) MonitorSize => Control?.MonitorSize ?? (Width, Height);

    /// <summary>What draws the window, as the graphics driver names itself ("llvmpipe (LLVM 15.0.7, 256 bits)"); null without a window.</summary>
    public static string? Renderer { get; set; }

    /// <summary>A renderer name of a driver that draws on the processor rather than a graphics card.</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        foreach (string soft in SoftwareRenderers)
        {
            if (renderer.Contains(soft, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    private static readonly string[] SoftwareRenderers =
        ["llvmpipe", "softpipe", "swrast", "Software Rasterizer", "SwiftShader", "Basic Render", "GDI Generic"];

    /// <summary>
    /// A guess, before any window is open, that drawing will fall to the processor: Mesa told to use software, or a
    /// Linux machine without a graphics device node. A window's <see cref="Renderer"/> tells for sure afterwards.
    /// </summary>
    public static bool LooksLikeSoftwareRenderer()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is { } driver && IsSoftwareRenderer(driver)) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Windowed at the given size, or full screen at the monitor's size.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"no such resolution {width} × {height}");
        if (Control == null)
        {
            Width = width;
            Height = height;
            return;
        }
        if (fullScreen) Control.SetFullScreen(true);
        else
        {
            Control.SetFullScreen(false);
            Control.SetWindowed(width, height);
        }
    }

    public static bool VSync
    {
        get => vSync;
        set
        {
            vSync = value;
            Control?.SetVSync(value);
        }
    }

    /// <summary>Frames a second to aim for; −1 leaves it to the display (vertical sync) or runs free.</summary>
    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            Control?.SetTargetFrameRate(value <= 0 ? 0 : value);
        }
    }

    /// <summary>Draws <paramref name="image"/> as the mouse cursor (its hotspot in pixels from the top left), or restores the system cursor.</summary>
    public static void SetCursor(Texture2D? image, Vector2 hotspot = default)
    {
        if (cursor != null) FrameRenderer.RemoveOverlay(cursor);
        cursor = null;
        if (image == null)
        {
            Control?.ShowSystemCursor(true);
            return;
        }
        cursor = new CursorOverlay(image, hotspot);
        FrameRenderer.AddOverlay(cursor);
        Control?.ShowSystemCursor(false);
    }

    internal static void Reset()
    {
        cursor = null;
        Control = null;
        Renderer = null;
    }

    private sealed class CursorOverlay(Texture2D image, Vector2 hotspot) : IOverlay
    {
        public int SortingOrder => int.MaxValue;

        public void Emit(DrawList list, int screenWidth, int screenHeight)
        {
            if (image.IsDisposed || !Input.MousePresent) return;
            float x = Input.MousePosition.X - hotspot.X, y = screenHeight - Input.MousePosition.Y - hotspot.Y;
            Vertex.Rect(list.Add(image.Device, 4), x, y, x + image.Width, y + image.Height, Color32.White);
        }
    }
}
