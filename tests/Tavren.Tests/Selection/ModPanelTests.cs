using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;
using Tavren.Shell;
using Tavren.Tests.Play;
using static Tavren.Rules.Mods;

namespace Tavren.Tests.Selection;

/// <summary>The modifier switches' rules with the panel's own exclusions, and the panel on the song list headless.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ModPanelTests : PlayTestBed
{
    public ModPanelTests() => Mods.Reset();

    public override void Dispose()
    {
        Mods.Reset();
        SongListManager.ResetForTests();
        base.Dispose();
    }

    private static Mod[] RepelsOf(Mod mod)
    {
        foreach (var row in ModPanel.Layout)
            foreach (var (m, repels) in row)
                if (m == mod) return repels;
        throw new ArgumentException($"{mod} has no switch");
    }

    private static string OnNow() => string.Join(" ", Enum.GetValues<Mod>().Where(m => Data[m]));

    // Modifiers on before (names, space-separated), the switch clicked, the modifiers on after.
    [Theory]
    [InlineData("", Mod.Mirror, "Mirror")]
    [InlineData("Mirror", Mod.Mirror, "")]
    [InlineData("Mirror", Mod.Vertical, "Vertical Mirror")]
    [InlineData("PerfectionismI", Mod.PerfectionismIII, "PerfectionismIII")]
    [InlineData("PerfectionismI PerfectionismII", Mod.PerfectionismIII, "PerfectionismIII")]
    [InlineData("NoDead PerfectionismIII", Mod.PerfectionismII, "NoDead PerfectionismII")]
    [InlineData("PerfectionismIII", Mod.PerfectionismIII, "")] // off again: the ones it pushed out stay out
    [InlineData("AutoPlay", Mod.Dance, "AutoPlay Dance")]
    [InlineData("Bed Rotate", Mod.StrictJudge, "Bed Rotate StrictJudge")]
    public void ASwitchFlipsItsModifierAndPushesOutItsRivals(string before, Mod clicked, string after)
    {
        foreach (string name in before.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Data[Enum.Parse<Mod>(name)] = true;
        ModSwitch.Toggle(clicked, RepelsOf(clicked));
        Assert.Equal(after, OnNow());
    }

    [Fact]
    public void ThePanelOffersEveryModifierOnce()
    {
        Mod[] offered = ModPanel.Layout.SelectMany(r => r).Select(s => s.Mod).ToArray();
        Assert.Equal(Enum.GetValues<Mod>().OrderBy(m => m), offered.OrderBy(m => m));
        foreach (var (mod, repels) in ModPanel.Layout.SelectMany(r => r))
        {
            Assert.DoesNotContain(mod, repels);
            // An exclusion goes both ways, or switching the other one on would leave this one on beside it.
            foreach (Mod other in repels) Assert.Contains(mod, RepelsOf(other));
        }
    }

    [Fact]
    public void ThePanelOverTheSongListByPointerAndKeys()
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Resources.Clear();
        PlayerFile.ResetForTests();
        SongListManager.ResetForTests();
        GameSettings.LoadBuiltInCatalogue();
        TextCanvasManager.LoadStoriesAndTips();
        MainScene.Register();
        SceneManager.LoadScene(MainScene.SceneName);
        Step(2);
        ChapterItem.ChapterItems.First(c => c.Binding.ChapterID == "Drizzle").OnClick();
        Run(1);
        string song = SongItem.LastSelected!.Binding.SongID;
        ModManager manager = ModManager.Instance!;
        Assert.False(manager.Panel.ActiveSelf);
        Assert.Same(manager.OffSprite, manager.BtnImage.Sprite);

        manager.Show();
        Run(0.4);
        Assert.True(manager.IsShowing);
        foreach (ModSwitch s in manager.Switches)
        {
            // Each label box has grown to its text, at least as tall as the icon beside it.
            Assert.Equal(s.Text.RectTransform.Size.Y, s.Container.Size.Y, 0.5f);
            Assert.True(s.Container.Size.Y >= 76f, $"{s.mod}: {s.Container.Size.Y}");
            Assert.True(s.deactivate.ActiveSelf && !s.active.ActiveSelf);
        }

        // A click turns Strict judgement on with "ok", a second one off with "cancel".
        ModSwitch strict = manager.Switches.First(s => s.mod == Mod.StrictJudge);
        strict.Click();
        Step();
        Assert.True(Data[Mod.StrictJudge] && strict.active.ActiveSelf && !strict.deactivate.ActiveSelf);
        Assert.Same(manager.OnSprite, manager.BtnImage.Sprite);
        Assert.Contains(ModSwitch.OnSound, SndPlayer.LoadedClips.Keys);
        strict.Click();
        Step();
        Assert.Equal("", OnNow());
        Assert.Contains(ModSwitch.OffSound, SndPlayer.LoadedClips.Keys);
        Assert.Same(manager.OffSprite, manager.BtnImage.Sprite);

        // Keys: the first arrow lands on the first switch, Down goes a row further; Enter flips the one in
        // focus and neither starts the song nor moves the list behind.
        Press(Key.Right);
        Assert.Equal(0, manager.Focus);
        Press(Key.Down);
        Assert.Equal(ModPanel.Columns, manager.Focus);
        Press(Key.Enter);
        Assert.Equal(manager.Switches[ModPanel.Columns].mod.ToString(), OnNow());
        Press(Key.Left);
        Press(Key.Space);
        Assert.Equal(2, Enum.GetValues<Mod>().Count(m => Data[m]));
        Assert.Equal(song, SongItem.LastSelected!.Binding.SongID);
        Assert.Null(Loading.Current);

        // Escape closes the panel and only the panel; the opener stays lit for what is on.
        Press(Key.Escape);
        Run(0.4);
        Assert.False(ModManager.PanelOpen);
        Assert.False(manager.Panel.ActiveSelf);
        Assert.NotNull(SongListManager.CurrentChapter);
        Assert.Same(manager.OnSprite, manager.BtnImage.Sprite);
        Assert.Equal(song, SongItem.LastSelected!.Binding.SongID);

        // With the panel closed the keys belong to the list again.
        Press(Key.Down);
        Assert.NotEqual(song, SongItem.LastSelected!.Binding.SongID);
        AssertNoErrors();
    }

    private void Press(Key key)
    {
        Backend.KeyDown(key);
        Step();
        Backend.KeyUp(key);
        Step();
    }
}
