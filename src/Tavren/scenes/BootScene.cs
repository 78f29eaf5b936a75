using System.Numerics;
using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Scenes;

/// <summary>The first scene of the game: black, it sets up the text lookup and opens "Startup".</summary>
public static class BootScene
{
    public const string SceneName = "Boot";

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.01f, 0.01f, 0.02f);
        FontReplace.Ensure();
        new GameObject("Load First Scene").AddComponent<LoadFirstScene>().FirstScene = StartupScene.SceneName;
    }
}
