using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>
/// The chapter cards by keyboard: Left and Right move the focus along the row (scrolling it into view), Enter
/// opens the focused chapter, or tells what a locked one still needs. Only while the chapter screen is in front.
/// </summary>
public sealed class ChapterNavigator : Component
{
    protected override void Start()
    {
        if (ChapterItem.Focused is { IsDestroyed: false }) return;
        string last = PlayerFile.Instance.LastSelectChapterID;
        ChapterItem? remembered = null;
        foreach (ChapterItem item in ChapterItem.ChapterItems)
        {
            if (item.Binding.ChapterID == last) remembered = item;
        }
        ChapterItem.Focused = remembered ?? (ChapterItem.ChapterItems.Count > 0 ? ChapterItem.ChapterItems[0] : null);
    }

    protected override void Update()
    {
        if (SongListManager.CurrentChapter != null || MenuKeys.Covered || TextCanvasManager.Instance is { IsDestroyed: false }) return;
        List<ChapterItem> items = ChapterItem.ChapterItems;
        if (items.Count == 0) return;
        int at = ChapterItem.Focused is { IsDestroyed: false } focused ? items.IndexOf(focused) : -1;
        if (Input.GetKeyDown(Key.Right)) Move(items, at < 0 ? 0 : Math.Min(at + 1, items.Count - 1));
        else if (Input.GetKeyDown(Key.Left)) Move(items, at < 0 ? 0 : Math.Max(at - 1, 0));
        else if (MenuKeys.Confirm && at >= 0)
        {
            ChapterItem item = items[at];
            if (item.Locked) item.Lock!.ShowUnlockTip();
            else item.OnClick();
        }
    }

    private void Move(List<ChapterItem> items, int index)
    {
        ChapterItem next = items[index];
        if (next == ChapterItem.Focused) return;
        ChapterItem.Focused = next;
        StartCoroutine(ScrollRectNavigator.Navigate(next.Slot));
    }
}
