using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;

namespace Tavren.WindowTests;

/// <summary>The song selection as a fresh player meets it: built-in songs, stories and tips, no chapter remembered.</summary>
internal static class SelectionSetup
{
    /// <summary>The "OverrideLanguage" value that picks English whatever the machine's language.</summary>
    public const int English = 4;

    public static void Fresh(int overrideLanguage = English)
    {
        Resources.Clear();
        KeyValueStore.Default.SetInt("OverrideLanguage", overrideLanguage);
        Localization.Initialise();
        SongTitleUtil.Policy = TitlePolicy.CultureFriendly;
        GameSettings.LoadBuiltInCatalogue();
        TextCanvasManager.LoadStoriesAndTips();
        SongListManager.CurrentChapter = null;
        PlayerFile.Instance.ChapterSelectPreferences.Clear();
        PlayerFile.Instance.LastSelectChapterID = "";
        MainScene.Register();
    }
}
