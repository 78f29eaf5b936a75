using System.Numerics;
using Tavren.Runtime;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>
/// "DelayTest", a developer scene: the manual delay panel in a card the size of the settings' delay area, and a
/// button that opens the tap test over it. For trying both screens without the settings around them.
/// </summary>
public static class DelayTestScene
{
    public const string SceneName = "DelayTest";

    public static void Register() => SceneManager.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        _ = scene;
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.05f, 0.07f, 0.13f);
        Canvas canvas = RootCanvas("Delay Test UI", 0);
        Text title = Label(canvas.Transform, "Title", TextOr("Delay.Title", "Delay"), 56, Ink);
        Place(title, new Vector2(0f, 1f), new Vector2(80, -80), new Vector2(800, 80));

        Image card = Picture(canvas.Transform, "Card", Sprites.Rounded, PanelColor, sliced: true);
        Place(card, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1780, 500));
        GameObject area = GameObject.CreateUI("Delay Area", card.RectTransform);
        area.RectTransform!.Stretch(left: 40, bottom: 40, right: 40, top: 40);
        DelayScreens.BuildManualPanel(area.Transform);

        Button test = Button(canvas.Transform, "Tap Test", TextOr("Delay.TapTest.Open", "Tap test"), Accent, new Color(0.1f, 0.08f, 0.05f));
        Place(test, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(320, 80));
        test.OnClick.AddListener(DelayScreens.OpenTapTest);
    }
}
