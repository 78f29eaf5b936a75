using Tavren.Player;
using Tavren.Runtime;
using Tavren.Shell;
using K = Tavren.Player.Settings.Keys;

namespace Tavren.Tests.Player;

/// <summary>The settings screen as a whole: tabs, the way back, the language notice and the keyboard.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SettingsSceneTests : SettingsSceneBed
{
    [Fact]
    public void TheSafeAreaSwitchReopensTheGraphicsTabAndBackStillLeadsToTheOpener()
    {
        OpenSettings();
        Assert.Equal(0, Tab.Selected);
        Assert.Equal(Opener, Loading.PreviousScene);
        SettingTab first = Tab;

        Control<SettingToggle>(K.RenderOutsideSafeArea).Toggle.IsOn = false;
        Assert.Equal("False", Store.GetString(K.RenderOutsideSafeArea, ""));
        WaitForSettings(first);
        Assert.Equal(3, Tab.Selected);
        Assert.True(Tab.Panels[3].ActiveSelf);
        Assert.False(Tab.Panels[0].ActiveSelf);
        Assert.Equal(0, SettingTab.PreSelectIndex);
        Assert.False(Control<SettingToggle>(K.RenderOutsideSafeArea).Toggle.IsOn);
        Assert.True(Control<SettingToggle>(K.RenderOutsideSafeArea).ResetShown);

        Tab.BackBtn();
        RunUntil(() => SceneManager.ActiveScene.Name == Opener, 5);
        AssertNoErrors();
    }

    [Fact]
    public void TheFirstRunOpensOnTheDelayTabAndReturnsToThePlay()
    {
        SettingTab.PreSelectIndex = 1;
        SceneManager.Register("PlayScene", static _ => { }); // stands in for the first chart
        Loading.Run(SettingTab.SceneName, "PlayScene", LoadingArgs.BlackLoading);
        WaitForSettings(null);
        Assert.Equal(1, Tab.Selected);
        Press(Key.Escape);
        RunUntil(() => SceneManager.ActiveScene.Name == "PlayScene", 5);
    }

    [Fact]
    public void ALanguageNoticeStaysWhileAnotherLanguageIsChosenUntilTheRestart()
    {
        OpenSettings();
        GameObject notice = Tab.RestartTip!;
        SettingDropDown language = Control<SettingDropDown>(K.OverrideLanguage);
        Assert.False(notice.ActiveSelf);

        language.DropDown.Value = 1;
        Assert.True(notice.ActiveSelf);
        Assert.Equal(Localization.Get("LanguageSetting.Tip", Localization.LanguageType.ChineseSimplified), Tab.RestartTipText!.Value);
        Assert.Contains("重启", Tab.RestartTipText.Value, StringComparison.Ordinal);
        Assert.True(language.ResetShown);

        // Opened again in the same run: the game still speaks the language it started with.
        SettingTab old = Tab;
        OpenSettings();
        Assert.NotSame(old, Tab);
        Assert.True(Tab.RestartTip!.ActiveSelf);

        Control<SettingDropDown>(K.OverrideLanguage).DropDown.Value = 0;
        Assert.False(Tab.RestartTip.ActiveSelf);
        Assert.Equal(0, Store.GetInt(K.OverrideLanguage, -1));
    }

    [Fact]
    public void TheKeyboardReachesEveryRowAndSwitchesTabs()
    {
        OpenSettings();
        Tavren.Scenes.SettingsKeys nav = All<Tavren.Scenes.SettingsKeys>().Single();

        Press(Key.Digit3); // the play tab
        Assert.Equal(2, Tab.Selected);
        Press(Key.Down);
        Assert.Equal(0, nav.Focus);
        Press(Key.Right); // note speed one step up
        Assert.True(Store.GetFloat(K.FlowSpeed, 0f) > 0.25f);
        Press(Key.Left);
        Assert.Equal(0.25f, Store.GetFloat(K.FlowSpeed, 0f), 4);

        // Down to the last switch, which Enter flips.
        for (int i = 0; i < 10; i++) Press(Key.Down);
        Assert.Equal(nav.Rows[2].Count - 1, nav.Focus);
        Press(Key.Enter);
        Assert.Equal("True", Store.GetString(K.ShowEarlyLateIndicator, ""));

        Press(Key.Tab);
        Assert.Equal(3, Tab.Selected);
        Assert.Equal(-1, nav.Focus);
        Press(Key.Q);
        Press(Key.Q);
        Assert.Equal(1, Tab.Selected);

        // The audio tab is longer than its panel: the wheel scrolls it, and Up from the top brings the top back.
        RectTransform content = nav.Scrolls[1]!.Content!;
        Backend.MousePosition = Centre(Tab.Panels[1].GetComponent<Image>()!);
        Backend.Scroll(new System.Numerics.Vector2(0, -3));
        Step(2);
        Assert.True(content.AnchoredPosition.Y > 100f, $"scrolled to {content.AnchoredPosition.Y}");
        Press(Key.Up); // from no row: the last one, at the bottom
        Assert.Equal(nav.Rows[1].Count - 1, nav.Focus);
        for (int i = 0; i < nav.Rows[1].Count; i++) Press(Key.Up);
        Assert.Equal(0, nav.Focus);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);

        // Typing a name keeps the keys for the field: Q is a letter there, and Escape only ends the typing.
        Press(Key.Digit1);
        Press(Key.Down);
        Press(Key.Enter);
        Tavren.Player.UserNameEdit edit = All<Tavren.Player.UserNameEdit>().Single();
        Assert.True(edit.Field.IsFocused);
        Backend.Type("q");
        Press(Key.Q);
        Assert.Equal(0, Tab.Selected);
        Press(Key.Escape);
        Assert.False(edit.Field.IsFocused);
        Assert.Equal("Guestq", PlayerFile.Instance.UserName);
        Assert.Equal(SettingTab.SceneName, SceneManager.ActiveScene.Name);

        Press(Key.Escape);
        RunUntil(() => SceneManager.ActiveScene.Name == Opener, 5);
        AssertNoErrors();
    }

    [Fact]
    public void TheTabButtonsShowWhichTabIsOpen()
    {
        OpenSettings();
        Click(Centre(Tab.TabBtns[4]));
        Assert.Equal(4, Tab.Selected);
        for (int i = 0; i < Tab.TabBtns.Length; i++)
        {
            Assert.Equal(i == 4, Tab.Panels[i].ActiveSelf);
            Assert.Same(i == 4 ? Tab.Active : Tab.Deactive, Tab.TabBtns[i].Sprite);
        }
    }
}
