/*
 * Builds the cloud save block as a stack of alternative states (connection check, login, logged
 * in, busy cover) plus a comparison panel on the screen root. Build creates the TapTapDataTransfer
 * component first, then the helpers hang the objects, labels and button handlers on it; no state
 * is switched here after construction. The checking area is left active, while the other states
 * start hidden until something else activates them. The button arrays the helpers return feed one
 * settings row, whose callback reads the active flags at the moment it is asked.
 */
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using static Tavren.Common.UiPieces;

namespace Tavren.Scenes;

/// <summary>
/// The cloud save block of the settings' general tab, and its comparison panel over the whole screen. The
/// block only stays in mainland China (<see cref="TapTapDataTransfer"/> removes it elsewhere), so its own
/// captions are Chinese.
/// </summary>
internal static class TapTapTransferPanel
{
    /// <summary>
    /// With insets of 84 at the top and 28 at the bottom, the 340 leaves 228 for a state's content;
    /// shrinking it eats into the notes above the buttons first.
    /// </summary>
    private const float BlockHeight = 340f;

    private static readonly Color BlockFace = new(1f, 1f, 1f, 0.035f);
    /// <summary>
    /// Nearly opaque, because the state area beneath can stay active while the busy cover lies over
    /// it.
    /// </summary>
    private static readonly Color Cover = new(0.05f, 0.06f, 0.10f, 0.97f);
    private static readonly Color DarkInk = new(0.10f, 0.08f, 0.05f);
    private static readonly Color Quiet = new(1f, 1f, 1f, 0.10f);

    /// <summary>
    /// The order is a contract: position i becomes Grades[i] of a preview, so whoever writes the
    /// counts must use the same order. The names also form the emblem resource paths, so renaming
    /// one changes which picture is looked up.
    /// </summary>
    private static readonly string[] GradeNames = ["R", "AP", "FC", "S", "A", "B", "C", "F"];

    /// <summary>
    /// Adds the block to a settings column, and to <paramref name="rows"/> as one row of the keys whose buttons
    /// are the ones it shows; the comparison panel goes on <paramref name="root"/>, above everything.
    /// </summary>
    public static TapTapDataTransfer Build(Transform column, Transform root, List<SettingsKeys.Row> rows)
    {
        GameObject block = GameObject.CreateUI("Cloud Save", column);
        LayoutElement size = block.AddComponent<LayoutElement>();
        // Minimum and preferred height are set together so that the column has no smaller height
        // to squeeze the block to.
        size.PreferredHeight = size.MinHeight = BlockHeight;
        Image blockFace = RoundedFace(block, BlockFace);
        block.AddComponent<TapTapTransferNotify>();
        // Must exist before the buttons are made, since their listeners are bound to this
        // instance's methods and the helpers store their parts on it.
        TapTapDataTransfer transfer = block.AddComponent<TapTapDataTransfer>();

        Text title = Label(block.Transform, "Title", "云存档", 30, Ink);
        Place(title, new Vector2(0, 1), new Vector2(36, -18), new Vector2(600, 48));

        // Checking: what the connection check says, in place until it answers.
        GameObject checking = Area(block.Transform, "Checking");
        // Despite its name, CheckBtn receives a text label and not a button; the caption says that
        // the service is being connected to.
        transfer.CheckBtn = Label(checking.Transform, "Text", "正在连接云存档服务……", 28, Muted, TextAnchor.MiddleCenter);
        transfer.CheckBtn.RectTransform.Stretch();
        transfer.Checking = checking;

        // Not logged in.
        GameObject login = Area(block.Transform, "Login");
        Text loginNote = Label(login.Transform, "Note", "登录账号后，即可上传存档，或在本设备上继承云端存档。", 26, Muted, TextAnchor.UpperLeft);
        // The 90 at the bottom keeps the note clear of the 68 high button, with 22 between them.
        loginNote.RectTransform.Stretch(left: 0, bottom: 90, right: 0, top: 0);
        Button loginButton = Button(login.Transform, "Login Button", "登录", Accent, DarkInk, 28);
        Place(loginButton, new Vector2(0, 0), new Vector2(0, 0), new Vector2(260, 68));
        loginButton.OnClick.AddListener(transfer.TapTapLogin);
        login.SetActive(false);
        transfer.Login = login;

        // Logged in: the status notice and the three actions.
        GameObject hasLogin = Area(block.Transform, "Has Login");
        Text tip = Label(hasLogin.Transform, "Tip", "", 24, Ink, TextAnchor.UpperLeft);
        tip.RectTransform.Stretch(left: 0, bottom: 90, right: 0, top: 0);
        tip.HorizontalOverflow = HorizontalWrapMode.Wrap;
        tip.RichText = true;
        transfer.TipText = tip;
        // The three buttons are 260 wide and start 290 apart, which leaves gaps of 30 and ends the
        // row at 840.
        Button upload = ActionButton(hasLogin.Transform, "Upload", "上传存档", 0, Accent, DarkInk, transfer.UploadData);
        Button download = ActionButton(hasLogin.Transform, "Download", "继承存档", 290, Accent, DarkInk, transfer.DownloadData);
        Button logout = ActionButton(hasLogin.Transform, "Logout", "退出登录", 580, Quiet, Ink, transfer.TapTapLogout);
        // UploadBtn and DownloadBtn hold the caption texts inside the buttons, not the buttons
        // themselves. The lookup relies on the button helper having put a Text below the button's
        // object.
        transfer.UploadBtn = upload.GameObject.GetComponentInChildren<Text>()!;
        transfer.DownloadBtn = download.GameObject.GetComponentInChildren<Text>()!;
        hasLogin.SetActive(false);
        transfer.HasLogin = hasLogin;

        // Busy: covers the block while an operation runs; a login waiting for approval shows its code here.
        GameObject loading = GameObject.CreateUI("Loading", block.Transform);
        loading.RectTransform!.Stretch();
        RoundedFace(loading, Cover);
        transfer.LoadingText = Label(loading.Transform, "Text", "", 28, Ink, TextAnchor.MiddleCenter);
        // The line ends 72 below the top edge (24 + 48), just above the code panel, which starts
        // at 80, so both can show at once.
        Place(transfer.LoadingText, new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1200, 48));
        Button[] codeButtons = BuildCodePanel(loading.Transform, transfer);
        loading.SetActive(false);
        transfer.LoadingPanel = loading;

        // Has to run before the row below is queried, because the row's callback reads SavePanel
        // without a null check.
        Button[] compare = BuildSavePanel(root, transfer);

        // The keys reach what the player sees: the comparison over everything, the code's buttons over the
        // cover, none under a plain cover.
        Button[] none = [], loginButtons = [loginButton], signedIn = [upload, download, logout];
        // The order of the tests is the priority, since several flags can be true together. If the
        // busy cover is up while the logged-in area is still active, the answer is the code
        // buttons or none, never the covered actions. ActiveSelf ignores parents, so the code
        // panel counts only after the cover itself was found active.
        rows.Add(new SettingsKeys.Row(block, blockFace, null, null, null, () =>
            transfer.SavePanel.ActiveSelf ? compare
            : loading.ActiveSelf ? (transfer.CodePanel is { ActiveSelf: true } ? codeButtons : none)
            : login.ActiveSelf ? loginButtons
            : hasLogin.ActiveSelf ? signedIn
            : none));
        return transfer;
    }

    /// <summary>
    /// Insets a state's container inside the block: 36 lines up with the title's left edge, and 84
    /// clears the title, which ends at 66.
    /// </summary>
    private static GameObject Area(Transform block, string name)
    {
        GameObject area = GameObject.CreateUI(name, block);
        area.RectTransform!.Stretch(left: 36, bottom: 28, right: 36, top: 84);
        return area;
    }

    /// <summary>
    /// Sits on the bottom edge of its area, with x measured from the left; the size matches the
    /// login button so that the states look alike.
    /// </summary>
    private static Button ActionButton(Transform parent, string name, string caption, float x, Color face, Color ink, Action action)
    {
        Button button = Button(parent, name, caption, face, ink, 28);
        Place(button, new Vector2(0, 0), new Vector2(x, 0), new Vector2(260, 68));
        button.OnClick.AddListener(action);
        return button;
    }

    /// <summary>
    /// Fills the lower part of the busy cover with the login code and its two buttons, and returns
    /// them in their left to right order. The code text starts empty and is handed to the transfer
    /// component to be filled.
    /// </summary>
    private static Button[] BuildCodePanel(Transform loading, TapTapDataTransfer transfer)
    {
        GameObject panel = GameObject.CreateUI("Code", loading);
        panel.RectTransform!.Stretch(left: 36, bottom: 24, right: 36, top: 80);
        Text how = Label(panel.Transform, "How", "请在打开的网页中登录并确认以下代码：", 26, Muted, TextAnchor.MiddleCenter);
        Place(how, new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(1200, 40));
        Text code = Label(panel.Transform, "Code", "", 64, Accent, TextAnchor.MiddleCenter);
        Place(code, new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(800, 84));
        Button cancel = Button(panel.Transform, "Cancel", "取消", Quiet, Ink, 28);
        // Offsets of -150 and 150 put the buttons 300 apart, so at a width of 260 they leave a gap
        // of 40.
        Place(cancel, new Vector2(0.5f, 0), new Vector2(-150, 0), new Vector2(260, 64));
        cancel.OnClick.AddListener(transfer.CancelLogin);
        Button reopen = Button(panel.Transform, "Open Page", "重新打开网页", Accent, DarkInk, 28);
        Place(reopen, new Vector2(0.5f, 0), new Vector2(150, 0), new Vector2(260, 64));
        reopen.OnClick.AddListener(transfer.OpenLoginPage);
        // Hidden separately from the cover, because an operation without a code shows the cover
        // alone.
        panel.SetActive(false);
        transfer.CodePanel = panel;
        transfer.CodeText = code;
        return [cancel, reopen];
    }

    /// <summary>The comparison after a download: the local and the cloud progress side by side, take over or keep.</summary>
    private static Button[] BuildSavePanel(Transform root, TapTapDataTransfer transfer)
    {
        GameObject panel = GameObject.CreateUI("Save Panel", root);
        panel.RectTransform!.Stretch();
        Image shade = panel.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.72f); // takes the touches meant for the settings below

        GameObject card = GameObject.CreateUI("Card", panel.Transform);
        Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 760));
        // Opaque: the settings' rows would show through a see-through card between the previews.
        RoundedFace(card, new Color(PanelColor.r, PanelColor.g, PanelColor.b, 1f));
        Text title = Label(card.Transform, "Title", "继承存档", 44, Ink, TextAnchor.MiddleCenter);
        Place(title, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(1200, 64));

        // Offsets of 360 either way with a width of 660 leave 60 between the previews and 60 to
        // the edges of the 1500 wide card.
        transfer.LocalPreview = Preview(card.Transform, "Local Preview", "本地存档", -360);
        transfer.CloudPreview = Preview(card.Transform, "Cloud Preview", "云端存档", 360);

        // The caption means keeping the local save, so this button leads to CancelSync; its
        // neighbour, which takes over the cloud save, leads to ConfirmSync.
        Button keep = Button(card.Transform, "Cancel", "保留本地存档", Quiet, Ink, 30);
        Place(keep, new Vector2(0.5f, 0), new Vector2(-220, 40), new Vector2(380, 76));
        keep.OnClick.AddListener(transfer.CancelSync);
        Button take = Button(card.Transform, "Confirm", "继承云端存档", Accent, DarkInk, 30);
        Place(take, new Vector2(0.5f, 0), new Vector2(220, 40), new Vector2(380, 76));
        take.OnClick.AddListener(transfer.ConfirmSync);
        panel.SetActive(false);
        transfer.SavePanel = panel;
        return [keep, take];
    }

    /// <summary>
    /// Lays out one side of the comparison and returns the component with its text fields assigned.
    /// Name, date and reality start empty and the counts at 0, so the caller gets a frame that
    /// still has to be filled.
    /// </summary>
    private static PlayerFilePreview Preview(Transform card, string name, string heading, float x)
    {
        GameObject face = GameObject.CreateUI(name, card);
        Place(face, new Vector2(0.5f, 0.5f), new Vector2(x, 20), new Vector2(660, 460));
        RoundedFace(face, new Color(1f, 1f, 1f, 0.05f));
        PlayerFilePreview preview = face.AddComponent<PlayerFilePreview>();

        Text head = Label(face.Transform, "Heading", heading, 28, Accent, TextAnchor.MiddleLeft);
        Place(head, new Vector2(0, 1), new Vector2(32, -20), new Vector2(600, 40));
        preview.Name = Label(face.Transform, "Name", "", 40, Ink);
        Place(preview.Name, new Vector2(0, 1), new Vector2(32, -70), new Vector2(420, 56));
        preview.Date = Label(face.Transform, "Date", "", 24, Muted);
        Place(preview.Date, new Vector2(0, 1), new Vector2(32, -130), new Vector2(600, 36));
        Text realityCaption = Label(face.Transform, "Reality Caption", "Reality", 22, Muted, TextAnchor.MiddleRight);
        Place(realityCaption, new Vector2(1, 1), new Vector2(-32, -24), new Vector2(200, 32));
        preview.Reality = Label(face.Transform, "Reality", "", 44, Ink, TextAnchor.MiddleRight);
        Place(preview.Reality, new Vector2(1, 1), new Vector2(-32, -62), new Vector2(200, 60));

        // One cell per grade: its emblem (or name) over the number of charts at that grade.
        var grades = new Text[GradeNames.Length];
        for (int i = 0; i < GradeNames.Length; i++)
        {
            GameObject cell = GameObject.CreateUI("Grade " + GradeNames[i], face.Transform);
            // Four cells to a row, using the remainder for the column and integer division for the
            // row. Index 5 ("B") lands in column 1 of row 1: cx = 32 + 150 = 182 and cy = -190 -
            // 130 = -320.
            float cx = 32 + (i % 4) * 150, cy = -190 - (i / 4) * 130;
            Place(cell, new Vector2(0, 1), new Vector2(cx, cy), new Vector2(140, 120));
            Sprite? emblem = Resources.Load<Sprite>("Level/" + GradeNames[i]);
            // A missing emblem is tolerated: the grade's name takes the same 72 high slot, so the
            // count below stays in place either way.
            if (emblem != null)
            {
                Image picture = Picture(cell.Transform, "Emblem", emblem, Color.White);
                picture.PreserveAspect = true;
                Place(picture, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(72, 72));
            }
            else
            {
                Text caption = Label(cell.Transform, "Emblem", GradeNames[i], 30, Muted, TextAnchor.MiddleCenter);
                Place(caption, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(120, 72));
            }
            grades[i] = Label(cell.Transform, "Count", "0", 30, Ink, TextAnchor.MiddleCenter);
            Place(grades[i], new Vector2(0.5f, 0), Vector2.Zero, new Vector2(120, 44));
        }
        preview.Grades = grades;
        return preview;
    }

}
