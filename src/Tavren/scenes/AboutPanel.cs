/*
 * Builds the About tab as two halves of the given parent: texts and buttons on the left, the
 * system information with its Copy button on the right. Build lays out each piece, then hangs
 * components on the version, contact and system labels and gives each its label as target, since
 * those three labels are created empty. Half makes the two containers. No reference to the built
 * objects is kept, so a second call on the same parent adds a second set.
 */
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;
using static Tavren.Common.UiPieces;
using static Tavren.Scenes.SceneTexts;

namespace Tavren.Scenes;

/// <summary>The "About" tab of the settings: version, contact, notices and the system information.</summary>
public static class AboutPanel
{
    private static readonly Color Block = new(0.09f, 0.10f, 0.15f, 0.94f);
    private static readonly Color DarkInk = new(0.10f, 0.08f, 0.05f);

    /// <summary>Fills <paramref name="parent"/> (a full tab area) with the about texts.</summary>
    public static void Build(Transform parent)
    {
        // Left half: who we are and how to reach us; right half: the machine, for a report.
        GameObject left = Half(parent, "About", 0f, 0.5f);
        GameObject right = Half(parent, "System", 0.5f, 1f);

        Text name = Label(left.Transform, "Game Name", "<b>TAVREN</b>", 64, Ink);
        Place(name, new Vector2(0, 1), new Vector2(0, -20), new Vector2(700, 84));

        Text about = Label(left.Transform, "About Text", "", 30, Muted, TextAnchor.UpperLeft);
        Place(about, new Vector2(0, 1), new Vector2(2, -110), new Vector2(760, 170));
        about.LineSpacing = 1.25f;
        AboutUsTitle title = about.GameObject.AddComponent<AboutUsTitle>();
        title.Target = about;
        // The template is passed on with its $VERSION$ and $CNTYEAR$ marks still in it, so a
        // translation under "About.Text" has to carry the same marks to show those values.
        title.Template = TextOr("About.Text", "Version $VERSION$\nA rhythm game in the rain.\n© $CNTYEAR$ The Tavren team");

        Text contact = Label(left.Transform, "Contact", "", 28, Ink, TextAnchor.UpperLeft);
        Place(contact, new Vector2(0, 1), new Vector2(2, -300), new Vector2(760, 130));
        contact.LineSpacing = 1.25f;
        OfficialAccountInfo account = contact.GameObject.AddComponent<OfficialAccountInfo>();
        account.Target = contact;
        account.Chinese = "问题反馈：请在游戏社区的反馈区留言，并附上右侧的系统信息，我们会尽快回复。";
        account.English = "Found a problem? Tell us in the feedback board of the game's community and include the system information on the right.";

        Button help = Button(left.Transform, "Introduction Button", TextOr("About.HowToPlay", "How to play"), Accent, DarkInk, 28);
        Place(help, new Vector2(0, 1), new Vector2(0, -460), new Vector2(260, 72));
        help.GameObject.AddComponent<IntroductionBtn>();
        help.OnClick.AddListener(IntroductionBtn.Open);

        // The age notice belongs to the China-mainland edition only.
        if (Localization.IsChinaMainland)
        {
            // The x of 284 is the 260 width of the help button plus a gap of 24, so a change to
            // that button's width has to be carried over here.
            Button age = Button(left.Transform, "Age Notice", "16+  " + CADPATip.Title, new Color(0.36f, 0.72f, 0.42f), DarkInk, 28);
            Place(age, new Vector2(0, 1), new Vector2(284, -460), new Vector2(260, 72));
            CADPATip tip = age.GameObject.AddComponent<CADPATip>();
            age.OnClick.AddListener(tip.OnClick);
        }

        Text sysTitle = Label(right.Transform, "System Title", TextOr("About.SystemInfo", "System information"), 30, Ink);
        Place(sysTitle, new Vector2(0, 1), new Vector2(0, -36), new Vector2(700, 50));
        Image block = Picture(right.Transform, "System Block", Sprites.Rounded, Block, sliced: true);
        RectTransform brt = block.RectTransform;
        // Anchored to both top corners, so a width delta of 0 means the full width of the half.
        // The block reaches from 90 to 390 below the top, and the Copy button follows at 410.
        brt.AnchorMin = new Vector2(0, 1);
        brt.AnchorMax = new Vector2(1, 1);
        brt.Pivot = new Vector2(0, 1);
        brt.AnchoredPosition = new Vector2(0, -90);
        brt.SizeDelta = new Vector2(0, 300);
        Text info = Label(block.Transform, "System Info", "", 22, new Color(0.85f, 0.90f, 0.96f), TextAnchor.UpperLeft);
        RectTransform irt = info.RectTransform;
        irt.Stretch(24, 20, 24, 20);
        info.LineSpacing = 1.2f;
        // With rich text off, angle brackets in the system strings show as they are instead of
        // being read as tags.
        info.RichText = false;
        SysInfoText sys = info.GameObject.AddComponent<SysInfoText>();
        sys.Target = info;

        Button copy = Button(right.Transform, "Copy System Info", TextOr("Dialog.Copy", "Copy"), new Color(1f, 1f, 1f, 0.12f), Ink, 26);
        Place(copy, new Vector2(0, 1), new Vector2(0, -410), new Vector2(200, 64));
        Text caption = copy.GameObject.GetComponentInChildren<Text>()!;
        // The text is read at the click, not at build time, so the clipboard gets what the label
        // shows at that moment. The caption then stays "Copied", as nothing in this class sets it
        // back.
        copy.OnClick.AddListener(() =>
        {
            Clipboard.SetText(info.Value);
            caption.Value = TextOr("Dialog.Copied", "Copied");
        });
    }

    private static GameObject Half(Transform parent, string name, float from, float to)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        RectTransform rt = obj.RectTransform!;
        rt.Stretch(40, 40, 40, 20);
        // The anchors narrow the stretched area to a share of the parent's width: 0 to 0.5 gives
        // the left half, 0.5 to 1 the right.
        rt.AnchorMin = new Vector2(from, 0);
        rt.AnchorMax = new Vector2(to, 1);
        return obj;
    }
}
