using System.Numerics;
using Tavren.Runtime;
using Tavren.Shell;
using static Tavren.Common.UiPieces;

namespace Tavren.Scenes;

/// <summary>
/// The main screen's bottom-right corner: the help button in the corner (the Settings button sits to its
/// left), and the clock with the version above the two.
/// </summary>
public static class MainSceneCorner
{
    public static void Build(Transform screen)
    {
        Button help = Button(screen, "Introduction Button", "?", new Color(1f, 1f, 1f, 0.10f), Ink, 34);
        Place(help, new Vector2(1, 0), new Vector2(-72, 58), new Vector2(64, 64));
        help.GameObject.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        IntroductionBtn intro = help.GameObject.AddComponent<IntroductionBtn>();
        intro.PopupIntroduction = true;
        help.OnClick.AddListener(intro.PopupTip);

        Text clock = Label(screen, "Clock", "", 30, Ink, TextAnchor.MiddleRight);
        Place(clock, new Vector2(1, 0), new Vector2(-40, 136), new Vector2(200, 36));
        clock.RectTransform.Pivot = new Vector2(1, 0.5f);
        clock.GameObject.AddComponent<TimeUpdate>().Target = clock;

        Text version = Label(screen, "Version", "", 20, Muted, TextAnchor.MiddleRight);
        Place(version, new Vector2(1, 0), new Vector2(-40, 104), new Vector2(300, 28));
        version.RectTransform.Pivot = new Vector2(1, 0.5f);
        MainSceneVersion v = version.GameObject.AddComponent<MainSceneVersion>();
        v.Target = version;
        v.Template = "v$VERSION$";
    }
}
