using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;
using Tavren.Shell;
using Tavren.Tests.Play;

namespace Tavren.Tests.Player;

/// <summary>
/// The settings scene headless with the built content, entered from a plain scene "Opener" the way the song
/// list enters it, on a fresh store.
/// </summary>
public abstract class SettingsSceneBed : PlayTestBed
{
    protected const string Opener = "Opener";

    private readonly (int W, int H, int Hz, int Fps, bool VSync) savedScreen =
        (Screen.Width, Screen.Height, Screen.RefreshRate, Screen.TargetFrameRate, Screen.VSync);

    protected SettingsSceneBed()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        PlayerFile.ResetForTests();
        SongTitleUtil.ResetForTests();
        GameSettings.ResetForTests();
        (Screen.Width, Screen.Height, Screen.RefreshRate) = (1920, 1080, 60);
        SettingsScene.Register();
        SceneManager.Register(Opener, static _ => { });
        SceneManager.LoadScene(Opener);
        Step();
    }

    public override void Dispose()
    {
        SongTitleUtil.ResetForTests();
        GameSettings.ResetForTests();
        (Screen.Width, Screen.Height, Screen.RefreshRate, Screen.TargetFrameRate, Screen.VSync) = savedScreen;
        base.Dispose();
    }

    /// <summary>Opens the settings from the opener as its settings button does, and waits for them.</summary>
    protected void OpenSettings(string from = Opener)
    {
        SettingTab? old = SettingTab.Instance;
        Loading.Run(SettingTab.SceneName, from, LoadingArgs.Default);
        WaitForSettings(old);
    }

    /// <summary>Steps until a settings screen other than <paramref name="old"/> is up and has run its first frames.</summary>
    protected void WaitForSettings(SettingTab? old)
    {
        // Up, and out from under the curtain, which takes the touches while it covers the screen.
        RunUntil(() => SettingTab.Instance != null && SettingTab.Instance != old && Loading.Current is null or { Uncovering: true }, 5);
        Step(2);
    }

    protected static SettingTab Tab => SettingTab.Instance ?? throw new InvalidOperationException("no settings screen");

    protected static T Control<T>(string key) where T : SettingControl
    {
        foreach (T c in All<T>())
        {
            if (c.KeyName == key) return c;
        }
        throw new InvalidOperationException($"no {typeof(T).Name} for {key}");
    }

    protected static List<T> All<T>() where T : class
    {
        var found = new List<T>();
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects) root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>The middle of a UI element in screen pixels (origin bottom left), where a finger presses it.</summary>
    protected static Vector2 Centre(Component ui) => At(ui, 0.5f);

    /// <summary>A point along a UI element's width (0 left, 1 right), at half its height.</summary>
    protected static Vector2 At(Component ui, float across)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ui.GameObject.RectTransform!.GetWorldCorners(c);
        return new Vector2(c[0].X + (c[2].X - c[0].X) * across, (c[0].Y + c[2].Y) / 2f);
    }

    protected void Press(Key key)
    {
        Backend.KeyDown(key);
        Step();
        Backend.KeyUp(key);
        Step();
    }

    protected void Click(Vector2 at)
    {
        Backend.TouchDown(0, at);
        Step();
        Backend.TouchUp(0);
        Step();
    }

    /// <summary>A second reader of the store file, as the next start of the game opens it.</summary>
    protected static KeyValueStore Reopen() => KeyValueStore.Open(Store.FilePath);
}
