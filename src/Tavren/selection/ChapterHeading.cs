/*
 * Polls the current chapter in Update and rewrites the heading's rich text only when a different
 * chapter has been opened.
 */
using Tavren.Chart;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>Writes the open chapter's title and subtitle over the song list.</summary>
public sealed class ChapterHeading : Component
{
    public Text Target = null!;
    private ChapterData? shown;

    protected override void Update()
    {
        ChapterData? chapter = SongListManager.CurrentChapter;
        // While no chapter is open the last heading and `shown` both stay, so reopening the same
        // chapter writes nothing.
        if (chapter == shown || chapter == null) return;
        shown = chapter;
        Target.Value = "<b>" + Localization.Resolve(chapter.Title) + "</b>  <color=#9AA3B8><size=70%>"
            + Localization.Resolve(chapter.SubTitle) + "</size></color>";
    }
}
