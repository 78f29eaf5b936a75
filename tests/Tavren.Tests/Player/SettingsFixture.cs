using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Player;

/// <summary>
/// A fresh store, an empty content folder, a desktop with an "en-US" locale and a 1920 × 1080 screen; the
/// settings holders at their start values. Everything is put back afterwards, so each test starts as a first
/// run on a new device.
/// </summary>
public abstract class SettingsFixture : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string savedRoot = Resources.Root;
    private readonly (int W, int H, int Hz, int Fps, bool VSync) savedScreen =
        (Screen.Width, Screen.Height, Screen.RefreshRate, Screen.TargetFrameRate, Screen.VSync);
    private readonly List<string> warnings = new();

    protected SettingsFixture()
    {
        Log.EchoToConsole = false;
        Log.Subscribe(Collect);
        Store = KeyValueStore.Open(temp.Combine("store.db"));
        KeyValueStore.ResetDefault(Store);
        Resources.Root = temp.Combine("content");
        Directory.CreateDirectory(Resources.Root);
        Resources.Clear();
        (Screen.Width, Screen.Height, Screen.RefreshRate) = (1920, 1080, 60);
        Locale = "en-US";
        Util.ResetLocaleForTests(() => Locale);
        PlatformUtil.ResetForTests(null);
        Localization.ResetForTests(null);
        GameSettings.ResetForTests();
        Settings.ResetForTests();
    }

    protected KeyValueStore Store { get; }

    /// <summary>What the device reports as its locale; read when the lookup first asks.</summary>
    protected string Locale { get; set; }

    /// <summary>Warnings and errors logged since the test began.</summary>
    protected IReadOnlyList<string> Warnings
    {
        get
        {
            lock (warnings) return warnings.ToArray();
        }
    }

    /// <summary>Writes a file of the content folder, such as "Texts/texts.txt".</summary>
    protected void WriteContent(string path, string text)
    {
        string file = Path.Combine(Resources.Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        Log.Unsubscribe(Collect);
        KeyValueStore.ResetDefault();
        AudioSystem.Shutdown();
        AudioSystem.BufferFrames = AudioSystem.DefaultBufferFrames;
        Resources.Root = savedRoot;
        Resources.Clear();
        (Screen.Width, Screen.Height, Screen.RefreshRate, Screen.TargetFrameRate, Screen.VSync) = savedScreen;
        Util.ResetLocaleForTests(null);
        PlatformUtil.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_DEVICE"));
        Localization.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_REGION"));
        GameSettings.ResetForTests();
        Settings.ResetForTests();
        Log.EchoToConsole = true;
        temp.Dispose();
        GC.SuppressFinalize(this);
    }

    private void Collect(LogEntry entry)
    {
        if (entry.Type != LogType.Info) lock (warnings) warnings.Add(entry.Message);
    }
}
