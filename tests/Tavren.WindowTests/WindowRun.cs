using Tavren.Runtime;

namespace Tavren.WindowTests;

/// <summary>Runs a scene in a real window for a number of frames, then captures the picture.</summary>
internal sealed class WindowRun : IDisposable
{
    public RaylibBackend Backend { get; }

    public WindowRun(int width = 1280, int height = 720)
    {
        if (!WindowTestEnvironment.HasDisplay)
        {
            throw new InvalidOperationException("window tests need a display: run them through scripts/test, which starts a virtual one");
        }
        Log.EchoToConsole = false;
        Backend = new RaylibBackend(new WindowOptions { Width = width, Height = height, VSync = false, Resizable = false });
        Engine.Start(Backend);
    }

    public void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        Engine.Frame();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Frame();
    }

    /// <summary>Renders one more frame and saves it; returns the pixels.</summary>
    public Picture Capture(string name)
    {
        Engine.Frame();
        (int w, int h, byte[] rgba) = Backend.CaptureScreen();
        string path = Path.Combine(WindowTestEnvironment.ArtifactsFolder, name + ".png");
        Backend.SaveScreenshot(path);
        return new Picture(w, h, rgba, path);
    }

    public void Dispose()
    {
        Engine.Shutdown();
        // Loaded pictures belong to this window's graphics device; the next window's device reuses their
        // texture names, so a picture kept from here would show whatever the next one puts there.
        Resources.Clear();
        Log.EchoToConsole = true;
    }
}

/// <summary>A captured picture with pixel look-ups by position (origin top left).</summary>
internal sealed record Picture(int Width, int Height, byte[] Rgba, string Path)
{
    public (byte r, byte g, byte b) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>How many pixels of a rectangle satisfy the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (test(At(x, y))) n++;
            }
        }
        return n;
    }
}
