using Tavren.Runtime;
using Tavren.Shell;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Shell;

[Collection(StaticStateCollection.Name)]
public sealed class DialogTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private void PressClose(GameObject dialog)
    {
        Button close = dialog.GetComponentInChildren<Button>()!;
        ui.Frame(20); // past the opening animation
        ui.Tap(UiFixture.Centre(close));
    }

    [Fact]
    public void ClosingRunsTheActionOnceAfterTheDialogIsGone()
    {
        int ran = 0;
        bool goneWhenRun = false;
        FullDialog dialog = FullDialog.Show("标题 Title", "", "Some <b>text</b>", () =>
        {
            ran++;
            goneWhenRun = FullDialog.ActiveObject == null;
        });
        Assert.Same(dialog, FullDialog.ActiveObject);
        Assert.Equal("标题 Title", dialog.Title.Value);
        Assert.False(dialog.SubTitle.GameObject.ActiveSelf); // an empty subtitle takes no room

        PressClose(dialog.GameObject);
        dialog.HideCanvas(); // a second close changes nothing
        Assert.True(dialog.Closed);
        Assert.Equal(0, ran);
        ui.Frame(30);

        Assert.True(dialog.GameObject.IsDestroyed);
        Assert.Equal(1, ran);
        Assert.True(goneWhenRun);
        Assert.Null(FullDialog.ActiveObject);
    }

    [Fact]
    public void TheDimmedScreenTakesTouchesMeantForTheScreenBelow()
    {
        int clicks = 0;
        Button below = ui.Button("Below", new System.Numerics.Vector2(300, 300));
        below.OnClick.AddListener(() => clicks++);
        FullDialog.Show("t", "s", "c");
        ui.Frame(20);
        ui.Tap(new System.Numerics.Vector2(300, 300));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ADialogOutlivesASceneChangeAndTheSimpleOneRunsNothing()
    {
        SceneManager.Register("Elsewhere", static _ => { });
        FullDialog full = FullDialog.Show("t", "s", "c");
        DialogController simple = DialogController.Show("Title", "Content");
        SceneManager.LoadScene("Elsewhere");
        ui.Frame(2);
        Assert.False(full.GameObject.IsDestroyed);
        Assert.Equal("Content", simple.Content.Value);

        simple.HideCanvas();
        ui.Frame(30);
        Assert.True(simple.GameObject.IsDestroyed);
        Assert.False(full.GameObject.IsDestroyed);
    }
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    public void TheDialogInFrontClosesOnItsKeyAndNotOnTheOneThatOpenedIt(Key key)
    {
        // Opened by the same key, in the frame it goes down (as a locked song's Enter opens one): it stays open.
        OpensOnKey opener = new GameObject("Opener").AddComponent<OpensOnKey>();
        opener.Key = key;
        ui.Press(key);
        GameObject.Destroy(opener.GameObject);
        DialogController behind = opener.Opened!;
        Assert.False(behind.Closed);

        // Only the dialog in front closes, one per press.
        FullDialog front = FullDialog.Show("front", "", "c");
        ui.Frame(2);
        ui.Press(key);
        Assert.True(front.Closed);
        Assert.False(behind.Closed);
        ui.Frame(30);
        ui.Press(key);
        Assert.True(behind.Closed);
    }

    [Fact]
    public void AltEnterLeavesTheDialogOpen()
    {
        FullDialog dialog = FullDialog.Show("t", "", "c");
        ui.Frame(2);
        ui.Backend.KeyDown(Key.LeftAlt);
        ui.Press(Key.Enter);
        ui.Backend.KeyUp(Key.LeftAlt);
        Assert.False(dialog.Closed);
    }

    private sealed class OpensOnKey : Component
    {
        public Key Key;
        public DialogController? Opened;

        protected internal override void Update()
        {
            if (Opened == null && Input.GetKeyDown(Key)) Opened = DialogController.Show("behind", "c");
        }
    }
}
