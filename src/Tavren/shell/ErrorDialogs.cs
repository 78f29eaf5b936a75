using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Every error or exception the game logs opens a dialog with the message and where it came from, so the
/// player can copy it into a report. A few dialogs at most are open at once: a fault that repeats every frame
/// would otherwise bury the screen under hundreds, and the later ones are counted in the last dialog instead
/// (all of them are in the day's log file). A fault raised while such a dialog is being built opens none.
/// </summary>
public static class ErrorDialogs
{
    public const string Title = "游戏发生错误";
    public const string SubTitle = "请复制以下信息并反馈问题。";
    public const string FallbackPrefix = "输出错误信息时发生错误：";

    /// <summary>Error dialogs open at the same time, at most.</summary>
    public const int MaxOpen = 3;

    /// <summary>How dialogs are opened; a test replaces it to make building fail.</summary>
    internal static Func<string, string, string, Action?, FullDialog> ShowDialog = FullDialog.Show;

    private static readonly object gate = new();
    private static readonly List<(string Message, string Stack)> pending = new();
    private static readonly List<(string Message, string Stack)> draining = new();
    private static readonly List<FullDialog> open = new();
    private static int notShown;
    private static bool installed;

    [ThreadStatic]
    private static bool building;

    static ErrorDialogs()
    {
        Engine.Resetting += static () =>
        {
            lock (gate) pending.Clear();
            open.Clear();
            notShown = 0;
        };
    }

    /// <summary>Errors counted in the last dialog rather than shown in one of their own, since it opened.</summary>
    public static int NotShown => notShown;

    /// <summary>Listens to the log for the rest of the process.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        Log.Subscribe(OnLog);
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Log.Unsubscribe(OnLog);
    }

    /// <summary>
    /// Takes note of an error on whatever thread logged it; the dialog opens on the main thread at the next
    /// <see cref="Drain"/>, never in the middle of the code that failed.
    /// </summary>
    private static void OnLog(LogEntry entry)
    {
        if (entry.Type is not (LogType.Error or LogType.Exception)) return;
        if (building) return; // the dialog itself failed: it is in the log, and a dialog for it would recurse
        string stack = string.IsNullOrEmpty(entry.StackTrace) ? new StackTrace(1, true).ToString() : entry.StackTrace;
        lock (gate) pending.Add((entry.Message, stack));
    }

    /// <summary>Opens the dialogs of the errors logged since the last call. Called once a frame.</summary>
    public static void Drain()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            draining.AddRange(pending);
            pending.Clear();
        }
        for (int i = 0; i < draining.Count; i++) Show(draining[i].Message, draining[i].Stack);
        draining.Clear();
    }

    private static void Show(string message, string stack)
    {
        open.RemoveAll(static d => d.IsDestroyed || d.Closed);
        if (open.Count >= MaxOpen)
        {
            notShown++;
            FullDialog last = open[^1];
            last.SubTitle.Value = SubTitle + string.Format(CultureInfo.InvariantCulture, "（此后又有 {0} 个错误，已写入日志文件）", notShown);
            return;
        }
        if (open.Count == 0) notShown = 0;
        building = true;
        try
        {
            FullDialog dialog;
            string body;
            try
            {
                body = message + "\n" + stack;
                dialog = ShowDialog(Title, SubTitle, body, null);
            }
            catch (Exception e)
            {
                Log.Warning("the error dialog could not be built (" + e.Message + "); showing it plainly");
                body = FallbackPrefix + message + "\n" + stack;
                dialog = ShowDialog(Title, SubTitle, body, null);
            }
            open.Add(dialog);
            AddCopyButton(dialog, body);
        }
        catch (Exception e)
        {
            // Not even the plain dialog: the message stays in the console and the log file.
            Console.Error.WriteLine("error dialog failed: " + e.Message);
        }
        finally
        {
            building = false;
        }
    }

    /// <summary>A "Copy" button beside the dialog's close button that puts the report on the clipboard.</summary>
    private static void AddCopyButton(FullDialog dialog, string body)
    {
        Button? close = null;
        var buttons = new List<Button>();
        dialog.GameObject.GetComponentsInChildren(buttons, includeInactive: true);
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Name == "Close") close = buttons[i];
        if (close?.Transform.Parent is not Transform panel || close.GameObject.RectTransform is not RectTransform closeRect) return;

        GameObject obj = GameObject.CreateUI("Copy", panel);
        RectTransform rt = obj.RectTransform!;
        rt.AnchorMin = closeRect.AnchorMin;
        rt.AnchorMax = closeRect.AnchorMax;
        rt.Pivot = closeRect.Pivot;
        rt.SizeDelta = closeRect.SizeDelta;
        rt.AnchoredPosition = closeRect.AnchoredPosition - new Vector2(closeRect.SizeDelta.X + 24, 0);
        Image face = obj.AddComponent<Image>();
        if (close.GameObject.GetComponent<Image>() is Image closeFace)
        {
            face.Sprite = closeFace.Sprite;
            face.Type = closeFace.Type;
            face.PixelsPerUnitMultiplier = closeFace.PixelsPerUnitMultiplier;
        }
        face.Color = new Color(1f, 1f, 1f, 0.14f);
        Button button = obj.AddComponent<Button>();
        button.TargetGraphic = face;

        GameObject labelObj = GameObject.CreateUI("Caption", obj.Transform);
        labelObj.RectTransform!.Stretch();
        Text caption = labelObj.AddComponent<Text>();
        Text? closeCaption = close.GameObject.GetComponentInChildren<Text>();
        caption.FontSize = closeCaption?.FontSize ?? 30;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = new Color(0.93f, 0.94f, 0.97f);
        caption.RaycastTarget = false;
        caption.Value = TextOr("Dialog.Copy", "Copy");
        button.OnClick.AddListener(() =>
        {
            Clipboard.SetText(body);
            caption.Value = TextOr("Dialog.Copied", "Copied");
        });
    }

    private static string TextOr(string key, string fallback)
    {
        string text = Localization.Get(key);
        return text == key ? fallback : text;
    }
}
