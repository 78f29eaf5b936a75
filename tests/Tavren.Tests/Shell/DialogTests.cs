/*
 * Drives the two dialogs, FullDialog and DialogController, and the Vanish component through a
 * UiFixture that supplies frames, taps and key presses. Closing marks a dialog Closed at once,
 * while its object goes and its action runs only some frames later, so a test that closes one
 * steps frames before checking that it is gone. The open dialog, the scenes and the log are
 * reached through statics, so what one test leaves there could reach the next.
 */
using Tavren.Runtime;
using Tavren.Shell;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Shell;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps other tests in it away
/// from the same statics.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class DialogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with its own fixture.
    /// </summary>
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Taps the first Button found under the dialog, so it relies on the close button coming first.
    /// The tap goes to a screen position, so a dialog in front would take it instead.
    /// </summary>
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
            // Read inside the action, because a check after the frames could not tell whether the
            // dialog had gone before the action ran.
            goneWhenRun = FullDialog.ActiveObject == null;
        });
        Assert.Same(dialog, FullDialog.ActiveObject);
        Assert.Equal("标题 Title", dialog.Title.Value);
        Assert.False(dialog.SubTitle.GameObject.ActiveSelf); // an empty subtitle takes no room

        PressClose(dialog.GameObject);
        dialog.HideCanvas(); // a second close changes nothing
        Assert.True(dialog.Closed);
        // The dialog already counts as closed, but its action waits for the frames that follow.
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
        // The same point as the button's centre, so the click count shows whether the tap got
        // through the dialog.
        ui.Tap(new System.Numerics.Vector2(300, 300));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ADialogOutlivesASceneChangeAndTheSimpleOneRunsNothing()
    {
        // The new scene builds nothing, so a dialog found after the load must have survived it.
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
        // Closing one dialog must leave the other kind open.
        Assert.False(full.GameObject.IsDestroyed);
    }
    [Fact]
    public void ADialogWithoutActionClosesAndRunsNothing()
    {
        var problems = new List<string>();
        void Collect(LogEntry e)
        {
            if (e.Type is LogType.Error or LogType.Exception or LogType.Warning) problems.Add(e.Message);
        }
        // The log is static, so the finally block takes the collector off even when an assertion
        // fails.
        Log.Subscribe(Collect);
        try
        {
            FontReplace.Ensure();
            FullDialog full = FullDialog.Show("t", "s", "c", null);
            DialogController simple = DialogController.Show("t", "c");
            simple.HideCanvas(); // the one in front first: it takes the touches meant for the one behind
            ui.Frame(30);
            PressClose(full.GameObject);
            ui.Frame(30);
            Assert.True(full.GameObject.IsDestroyed && simple.GameObject.IsDestroyed);
            Assert.Null(FullDialog.ActiveObject);
            Assert.Empty(problems);
        }
        finally
        {
            Log.Unsubscribe(Collect);
        }
    }

    [Theory]
    // operation called by an animation event → what became of the object (or of its parent)
    [InlineData(nameof(Vanish.Delete), "object destroyed")]
    [InlineData(nameof(Vanish.Hide), "object hidden")]
    [InlineData(nameof(Vanish.AniCallback), "parent destroyed")]
    [InlineData(nameof(Vanish.PauseAni), "paused")]
    [InlineData(nameof(Vanish.QuitCanvas), "quitting")]
    public void VanishAnswersTheAnimationsCalls(string operation, string outcome)
    {
        // The parent tells Delete, which leaves it alive, from AniCallback, which destroys it.
        var holder = new GameObject("holder");
        GameObject canvasObject = GameObject.CreateUI("canvas", holder.Transform);
        canvasObject.AddComponent<Canvas>();
        Animator animator = canvasObject.AddComponent<Animator>();
        // The event calls the operation by name at 0.05 s of a 0.1 s state, and the ten frames
        // below carry the animation past it.
        animator.AddState(new AnimationState("Call", 0.1f).Event(0.05f, operation));
        animator.AddState(new AnimationState(Vanish.QuitState, 0.2f));
        Vanish vanish = canvasObject.AddComponent<Vanish>();
        Assert.Same(animator, vanish.Animator); // it takes its own animator
        animator.Play("Call");
        ui.Frame(10);
        switch (outcome)
        {
            case "object destroyed":
                Assert.True(canvasObject.IsDestroyed);
                Assert.False(holder.IsDestroyed);
                break;
            case "object hidden":
                Assert.False(canvasObject.ActiveSelf);
                break;
            case "parent destroyed":
                Assert.True(holder.IsDestroyed);
                break;
            case "paused":
                // Speed 0 while still in "Call" means frozen in place, not moved on to another
                // state.
                Assert.Equal(0f, animator.Speed);
                Assert.Equal("Call", animator.CurrentState);
                break;
            case "quitting":
                Assert.Equal(Vanish.QuitState, animator.CurrentState);
                break;
        }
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
        // Lets the opening frame pass, so the next press is not taken for the one that opened the
        // dialog.
        ui.Frame(2);
        ui.Press(key);
        Assert.True(front.Closed);
        Assert.False(behind.Closed);
        // The front dialog needs these frames to go before a press can reach the one behind.
        ui.Frame(30);
        ui.Press(key);
        Assert.True(behind.Closed);
    }

    [Fact]
    public void AltEnterLeavesTheDialogOpen()
    {
        FullDialog dialog = FullDialog.Show("t", "", "c");
        ui.Frame(2);
        // Alt goes down before Enter and up after it, so it is held for the whole press. The two
        // frames before rule out the opening frame as the reason the dialog stays.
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
            // GetKeyDown is true only in the frame the key goes down, so the dialog opens in that
            // very frame.
            if (Opened == null && Input.GetKeyDown(Key)) Opened = DialogController.Show("behind", "c");
        }
    }
}
