using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using static Tavren.Scenes.UiPieces;

namespace Tavren.Scenes;

/// <summary>"Settings", built in code: the tabs of the player's settings and a back button.</summary>
public static class SettingsScene
{
    public static void Register()
    {
        LoadingTemplates.Register();
        SceneManager.Register(SettingTab.SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.05f, 0.07f, 0.13f);
        Canvas canvas = RootCanvas("Settings UI", 0);
        SettingTab tab = canvas.GameObject.AddComponent<SettingTab>();
        Text title = Label(canvas.Transform, "Title", TextOr("Settings.Title", "Settings"), 56, Ink);
        Place(title, new Vector2(0f, 1f), new Vector2(80, -80), new Vector2(800, 80));
        Button back = Button(canvas.Transform, "Back", TextOr("Settings.Back", "Back"), Accent, new Color(0.1f, 0.08f, 0.05f));
        Place(back, new Vector2(1f, 1f), new Vector2(-160, -80), new Vector2(220, 70));
        back.OnClick.AddListener(tab.BackBtn);
    }
}
