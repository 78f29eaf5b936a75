/*
 * Drives buttons, toggles, sliders, scrolling lists, dropdowns and text fields with simulated
 * fingers, mouse and keys, and checks what they report. Each test builds its own UiFixture, steps
 * a frame so that the layout exists, sends input through the fixture or its backend, and then
 * reads the widget's state or a list filled by its listeners. Input given directly to the backend
 * takes effect only with the next frame. Positions are on the screen with y growing upwards, and
 * the Make methods build the larger widgets with sizes chosen so that results can be worked out by
 * hand.
 */
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

[Collection(StaticStateCollection.Name)]
public class UiEventTests
{
    /// <summary>
    /// A class, not a struct, so the listener and the test share the same count.
    /// </summary>
    private sealed class Counter
    {
        public int Count;
        public void Hit() => Count++;
    }

    private static Counter Count(Button b)
    {
        var c = new Counter();
        b.OnClick.AddListener(c.Hit);
        return c;
    }

    [Fact]
    public void ADownAndUpInsideClicksAndNothingElseDoes()
    {
        using var ui = new UiFixture();
        Button button = ui.Button("button", new Vector2(400, 400));
        Counter clicks = Count(button);
        // Lets the layout run once, so the centre asked for next is the button's real place on
        // screen.
        ui.Frame();
        Vector2 at = UiFixture.Centre(button);

        ui.Tap(at);
        Assert.Equal(1, clicks.Count);

        // Down inside, up outside: no click.
        ui.Down(at);
        ui.Backend.TouchMove(0, at + new Vector2(300, 0));
        ui.Frame();
        ui.Up();
        Assert.Equal(1, clicks.Count);

        // Down outside, up inside: no click.
        ui.Down(at + new Vector2(300, 0));
        ui.Backend.TouchMove(0, at);
        ui.Frame();
        ui.Up();
        Assert.Equal(1, clicks.Count);

        // The mouse's left button is a finger too.
        ui.Backend.MousePosition = at;
        // Press and release are put in separate frames, so the event system sees the button go
        // down and then up.
        ui.Backend.MouseButton(0, true);
        ui.Frame();
        ui.Backend.MouseButton(0, false);
        ui.Frame();
        Assert.Equal(2, clicks.Count);

        // A button that is not interactable ignores the tap; one under a non-interactable group too.
        button.Interactable = false;
        ui.Tap(at);
        button.Interactable = true;
        // The button itself is interactable again, so only the group can stop this second tap; the
        // count must stay at 2 through both.
        button.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Tap(at);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void ADragThatStartsOnAButtonDoesNotClickIt()
    {
        using var ui = new UiFixture();
        // 300 wide leaves 150 units on each side of the centre, so the 40-unit move stays on the
        // button and only the drag can cancel the click.
        Button button = ui.Button("button", new Vector2(400, 400), new Vector2(300, 120));
        Counter clicks = Count(button);
        ui.Frame();
        Vector2 at = UiFixture.Centre(button);
        ui.Down(at);
        ui.Move(at, at + new Vector2(40, 0)); // well past the drag threshold, still on the button
        ui.Move(at + new Vector2(40, 0), at); // and back to where it went down
        ui.Up();
        Assert.Equal(0, clicks.Count);

        // A wobble under the threshold still clicks.
        ui.Down(at);
        // This move is 5 units long (4 and 3 at right angles).
        ui.Move(at, at + new Vector2(4, 3));
        ui.Up();
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void TwoFingersPressTwoButtonsAtOnce()
    {
        using var ui = new UiFixture();
        Button left = ui.Button("left", new Vector2(300, 300));
        Button right = ui.Button("right", new Vector2(900, 300));
        Counter a = Count(left), b = Count(right);
        ui.Frame();
        ui.Backend.TouchDown(1, UiFixture.Centre(left));
        ui.Backend.TouchDown(2, UiFixture.Centre(right));
        ui.Frame();
        Assert.Equal(SelectionState.Pressed, left.CurrentState);
        Assert.Equal(SelectionState.Pressed, right.CurrentState);
        // Fingers are told apart by their id: lifting 2 clicks the right button while the left one
        // stays pressed until finger 1 goes up.
        ui.Backend.TouchUp(2);
        ui.Frame();
        Assert.Equal((0, 1), (a.Count, b.Count));
        ui.Backend.TouchUp(1);
        ui.Frame();
        Assert.Equal((1, 1), (a.Count, b.Count));
    }

    [Fact]
    public void PointersHitTheTopmostGraphicThroughGroupsAndCanvases()
    {
        using var ui = new UiFixture();
        Button below = ui.Button("below", new Vector2(400, 400));
        Button above = ui.Button("above", new Vector2(400, 400)); // later sibling: drawn on top
        Counter b = Count(below), a = Count(above);
        ui.Frame();
        Vector2 at = UiFixture.Centre(below);
        ui.Tap(at);
        Assert.Equal((0, 1), (b.Count, a.Count));

        // A group that lets pointers through makes the top button transparent to them.
        CanvasGroup group = above.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        // The same tap now reaches the button below, so its count goes to 1 and the upper one
        // keeps its own.
        ui.Tap(at);
        Assert.Equal((1, 1), (b.Count, a.Count));

        // A graphic that is no raycast target is passed through as well, and so is an inactive object.
        group.BlocksRaycasts = true;
        above.GetComponent<Image>()!.RaycastTarget = false;
        ui.Tap(at);
        // Made a target again before the object is switched off, so the next tap tests inactivity
        // alone. The lower button goes from 1 to 2 with the first of these taps and to 3 with the
        // second.
        above.GetComponent<Image>()!.RaycastTarget = true;
        above.GameObject.SetActive(false);
        ui.Tap(at);
        Assert.Equal((3, 1), (b.Count, a.Count));
        above.GameObject.SetActive(true);

        // A canvas with a higher sorting order is above every graphic of this one.
        GameObject overlayObject = GameObject.CreateUI("overlay");
        overlayObject.AddComponent<Canvas>().SortingOrder = 5;
        overlayObject.AddComponent<CanvasScaler>();
        Button top = ui.Button("top", new Vector2(400, 400), parent: overlayObject.Transform);
        Counter t = Count(top);
        // The new canvas needs a frame of layout before a tap can hit its button.
        ui.Frame();
        ui.Tap(at);
        Assert.Equal((3, 1, 1), (b.Count, a.Count, t.Count));
    }

    [Fact]
    public void EnterAndExitFollowTheMouse()
    {
        using var ui = new UiFixture();
        Button button = ui.Button("button", new Vector2(400, 400));
        ui.Frame();
        ui.Backend.MousePosition = UiFixture.Centre(button);
        ui.Frame();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        // A point well away from the button; the highlight must go without any press or release.
        ui.Backend.MousePosition = new Vector2(1500, 900);
        ui.Frame();
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void ToggleFlipsOnClickAndAGroupKeepsOneOn()
    {
        using var ui = new UiFixture();
        ToggleGroup group = ui.Root.GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            GameObject obj = UiFixture.Box($"toggle {i}", ui.Root, new Vector2(200 + 200 * i, 300), new Vector2(100, 100));
            GameObject check = GameObject.CreateUI("check", obj.Transform);
            Toggle toggle = obj.AddComponent<Toggle>();
            // The toggle shows its state through this image by enabling it when on and disabling
            // it when off.
            toggle.Graphic = check.AddComponent<Image>();
            // A copy made in each round: the lambda would otherwise share the loop variable and
            // every toggle would report 3.
            int index = i;
            toggle.OnValueChanged.AddListener(on => changes.Add((index, on)));
            toggles[i] = toggle;
        }
        ui.Frame();
        // No group is set yet, so this toggle simply turns on by itself.
        ui.Tap(UiFixture.Centre(toggles[0]));
        Assert.True(toggles[0].IsOn);
        Assert.True(toggles[0].Graphic!.Enabled);

        // Joining a group with one toggle already on reports nothing: the list of changes below
        // has no entry between the two taps.
        toggles[0].Group = toggles[1].Group = toggles[2].Group = group;
        ui.Tap(UiFixture.Centre(toggles[2]));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Assert.False(toggles[0].Graphic!.Enabled);
        ui.Tap(UiFixture.Centre(toggles[2])); // the last one on stays on
        Assert.True(toggles[2].IsOn);
        Assert.Equal(new[] { (0, true), (0, false), (2, true) }, changes); // the group lets go of the old one first
        Assert.Same(toggles[2], group.ActiveToggle);
    }

    /// <summary>A slider 1000 units long from x 200 to 1200, values 0–100 in whole numbers.</summary>
    private static Slider MakeSlider(UiFixture ui)
    {
        GameObject obj = UiFixture.Box("slider", ui.Root, new Vector2(700, 500), new Vector2(1000, 40));
        GameObject area = GameObject.CreateUI("fill area", obj.Transform);
        // The area fills the slider, so the fill's anchors, which are fractions of its parent, are
        // fractions of the whole length.
        area.RectTransform!.Stretch();
        GameObject fill = GameObject.CreateUI("fill", area.Transform);
        // With no size of its own the fill is exactly as large as its anchors say, so moving
        // AnchorMax.X alone sets its length.
        fill.RectTransform!.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>();
        Slider slider = obj.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        return slider;
    }

    [Fact]
    public void SliderFollowsThePointerAndTheArrowKeys()
    {
        using var ui = new UiFixture();
        Slider slider = MakeSlider(ui);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Frame();

        ui.Down(new Vector2(450, 500)); // a quarter along
        // (450 − 200) / 1000 of the way is 0.25, which is 25 of 100. Pressing alone sets the
        // value, before any move.
        Assert.Equal(25f, slider.Value);
        ui.Move(new Vector2(450, 500), new Vector2(1003, 520), steps: 4);
        Assert.Equal(80f, slider.Value); // 80.3 rounded to a whole number
        // The finger leaves the slider here, yet the drag goes on: x 1700 would be 150, and the
        // value stops at 100.
        ui.Move(new Vector2(1003, 520), new Vector2(1700, 500), steps: 2);
        Assert.Equal(100f, slider.Value); // past the end: clamped
        ui.Up();
        // The fill's right anchor is the value as a fraction of the range, here 100 / 100.
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);

        // Pressing selected it: the arrows step it now.
        Assert.Same(slider.GameObject, EventSystem.Current!.SelectedObject);
        // Each press takes one whole step down, from 100 to 99 and then to 98.
        ui.Press(Key.Left);
        ui.Press(Key.Left);
        Assert.Equal(98f, slider.Value);
        Assert.Equal(0.98f, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(98f, values[^1]);
        // No value should legitimately come twice here: the drag only rises, jumping over 98 and
        // 99 on its way to 100, and the arrows then visit those two. A repeat would be a report
        // without a change.
        Assert.Equal(values.Distinct().Count(), values.Count); // only changes are reported
    }

    /// <summary>
    /// A list 400 high showing a column of 20 entries of 100 (2000 in all), each a button; the viewport masks.
    /// The viewport spans y 200–600 on screen.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content, Button[] entries, Counter[] clicks) MakeList(UiFixture ui, MovementType movement)
    {
        GameObject obj = UiFixture.Box("list", ui.Root, new Vector2(500, 400), new Vector2(300, 400));
        ScrollRect scroll = obj.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        obj.AddComponent<RectMask2D>();
        GameObject content = GameObject.CreateUI("content", obj.Transform);
        RectTransform crt = content.RectTransform!;
        // Anchors and pivot on the top edge make AnchoredPosition.Y the distance scrolled: 0 shows
        // the first entry, and the far end is 2000 − 400 = 1600.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        // The width comes from the anchors at both sides, so nothing is added to it; the height is
        // set by the fitter below.
        crt.SizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>().ChildForceExpandWidth = true;
        // Takes the height from the layout group: 20 entries of 100 give the 2000 that the tests
        // calculate with.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = crt;
        var entries = new Button[20];
        var clicks = new Counter[20];
        for (int i = 0; i < entries.Length; i++)
        {
            GameObject e = GameObject.CreateUI($"entry {i}", content.Transform);
            e.AddComponent<LayoutElement>().PreferredHeight = 100;
            e.AddComponent<Image>();
            entries[i] = e.AddComponent<Button>();
            clicks[i] = Count(entries[i]);
        }
        // The content gets its height only when the layout runs; callers rely on it being there
        // when this returns.
        ui.Frame();
        return (scroll, crt, entries, clicks);
    }

    [Fact]
    public void TheMouseWheelScrollsAListAndStopsAtItsEnds()
    {
        using var ui = new UiFixture();
        (ScrollRect scroll, RectTransform content, _, _) = MakeList(ui, MovementType.Elastic);
        scroll.ScrollSensitivity = 100;
        Assert.Equal(2000f, content.Size.Y, 3);
        // The wheel acts on what lies under the mouse, so the mouse must be over the list before
        // scrolling.
        ui.Backend.MousePosition = new Vector2(500, 400);

        ui.Backend.Scroll(new Vector2(0, -3)); // three notches towards the player: down the list
        ui.Frame();
        // Three notches at a sensitivity of 100 each.
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        // The normalized position is 1 at the top and 0 at the bottom, so 300 of 1600 scrolled
        // gives 0.8125.
        Assert.Equal(1f - 300f / 1600f, scroll.VerticalNormalizedPosition, 3);

        // 50 notches ask for 5000 more. The wheel must stop at the end even though this list is
        // elastic and a drag could pull it further.
        ui.Backend.Scroll(new Vector2(0, -50));
        ui.Frame();
        Assert.Equal(1600f, content.AnchoredPosition.Y, 3); // 2000 − 400: the last entry at the bottom
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        ui.Backend.Scroll(new Vector2(0, 50));
        ui.Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);

        // Outside the list the wheel does nothing to it.
        ui.Backend.MousePosition = new Vector2(1500, 400);
        ui.Backend.Scroll(new Vector2(0, -3));
        ui.Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void DraggingAListScrollsItGlidesOnAndDoesNotClickTheEntry()
    {
        using var ui = new UiFixture();
        (ScrollRect scroll, RectTransform content, Button[] entries, Counter[] clicks) = MakeList(ui, MovementType.Clamped);
        // With the list's top at y 600 and entries of 100, y 350 lies in entry 2 (300 to 400), the
        // one checked for its pressed state below.
        Vector2 start = new(500, 350);
        ui.Down(start);
        ui.Move(start, start + new Vector2(0, 300), steps: 6); // a flick upwards: content follows
        float afterDrag = content.AnchoredPosition.Y;
        Assert.InRange(afterDrag, 290f, 300f); // the drag starts at the threshold, then follows the finger
        ui.Up();
        // The finger went down and up over the list, but the drag took over, so no entry may count
        // it as a click.
        Assert.All(clicks, c => Assert.Equal(0, c.Count));
        Assert.NotEqual(SelectionState.Pressed, entries[2].CurrentState); // let go when the drag began

        ui.Frame(10);
        Assert.True(content.AnchoredPosition.Y > afterDrag + 50, "the list glides on after a flick");
        ui.Frame(300);
        // Exactly zero, not merely small: the glide must come to a real stop.
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        // Dragging far past the end stops at the end when clamped.
        Vector2 p = new(500, 250);
        ui.Down(p);
        // Far more than the 1600 units there are to scroll, so only the clamp can decide where the
        // content ends up.
        ui.Move(p, p + new Vector2(0, 3000), steps: 10);
        Assert.Equal(1600f, content.AnchoredPosition.Y, 3);
        ui.Up();
        ui.Frame(60);
        // Letting go at the end must not glide on or bounce.
        Assert.Equal(1600f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AnElasticListPulledPastItsEndSpringsBack()
    {
        using var ui = new UiFixture();
        (_, RectTransform content, _, _) = MakeList(ui, MovementType.Elastic);
        Vector2 p = new(500, 500);
        ui.Down(p);
        ui.Move(p, p - new Vector2(0, 200), steps: 5); // pull the top down: past the start
        float pulled = content.AnchoredPosition.Y;
        // Negative means that the content hangs below its starting place, leaving a gap at the
        // top. The finger went 200 down, and the content must follow by less than that.
        Assert.InRange(pulled, -190f, -10f); // follows, but less than the finger
        ui.Up();
        ui.Frame(60);
        // One decimal is enough, since the spring is only expected to be back at the start to
        // within that much after 60 frames.
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void AnEntryOutsideTheMaskIsNeitherHitNorDrawn()
    {
        using var ui = new UiFixture();
        (_, _, Button[] entries, Counter[] clicks) = MakeList(ui, MovementType.Clamped);
        // Entry 5 lies at y 0–100 of the screen, below the viewport (200–600), where nothing else is.
        Vector2 at = UiFixture.Centre(entries[5]);
        // Entry 5 begins 500 below the list's top at 600, so it spans 0 to 100 with its centre at
        // 50.
        Assert.Equal(50f, at.Y, 3);
        // The entry's rectangle does contain this point; only the mask on its parent keeps the
        // pointer from finding it.
        Assert.Null(EventSystem.Current!.RaycastAt(at));
        ui.Tap(at);
        Assert.Equal(0, clicks[5].Count);
        // Entry 1 spans y 400 to 500, well inside the viewport, which shows that the mask lets the
        // visible entries through.
        ui.Tap(UiFixture.Centre(entries[1])); // inside the viewport
        Assert.Equal(1, clicks[1].Count);
    }

    [Fact]
    public void DropdownOpensOverEverythingAndPicksAnOption()
    {
        using var ui = new UiFixture();
        GameObject obj = UiFixture.Box("dropdown", ui.Root, new Vector2(400, 700), new Vector2(300, 60));
        GameObject caption = GameObject.CreateUI("caption", obj.Transform);
        Dropdown dropdown = obj.AddComponent<Dropdown>();
        dropdown.CaptionText = caption.AddComponent<Text>();
        dropdown.AddOptions("Easy", "Normal", "Hard", "Insane");
        dropdown.ItemHeight = 50;
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        // A button on a later canvas sits where the list opens; the open list must still be above it.
        GameObject otherCanvas = GameObject.CreateUI("other");
        // Above the fixture's canvas, so without an order of its own the open list would lie under
        // this button.
        otherCanvas.AddComponent<Canvas>().SortingOrder = 100;
        otherCanvas.AddComponent<CanvasScaler>();
        Button under = ui.Button("under", new Vector2(400, 500), new Vector2(300, 200), otherCanvas.Transform);
        Counter underClicks = Count(under);
        ui.Frame();
        // With nothing chosen yet the caption shows the first option.
        Assert.Equal("Easy", dropdown.CaptionText.Value);

        ui.Tap(UiFixture.Centre(obj));
        Assert.True(dropdown.IsExpanded);
        // The items exist only while the list is open, so this must come after the tap. Their
        // names join the index and the label.
        GameObject item = GameObject.Find("Item 2: Hard")!;
        ui.Frame(); // laid out
        ui.Tap(UiFixture.Centre(item));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Hard", dropdown.CaptionText.Value);
        Assert.Equal(new[] { 2 }, picked);
        // The tap was above this button too, so 0 shows that the list took it and did not let it
        // through.
        Assert.Equal(0, underClicks.Count);
        ui.Frame();
        // The list closes at once but its object is removed later, hence the extra frame before
        // looking.
        Assert.Null(obj.Transform.Find("Dropdown List")); // gone at the end of the frame

        // A tap outside the open list closes it and changes nothing.
        ui.Tap(UiFixture.Centre(obj));
        Assert.True(dropdown.IsExpanded);
        // Neither the list nor any button is at this point, so the tap can only close the list.
        ui.Tap(new Vector2(1500, 200));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Single(picked);
    }

    private static (InputField field, Text text, Text placeholder) MakeField(UiFixture ui)
    {
        GameObject obj = UiFixture.Box("field", ui.Root, new Vector2(600, 500), new Vector2(500, 60));
        GameObject textObj = GameObject.CreateUI("text", obj.Transform);
        textObj.RectTransform!.Stretch(left: 10, right: 10);
        Text text = textObj.AddComponent<Text>();
        Text placeholder = GameObject.CreateUI("placeholder", obj.Transform).AddComponent<Text>();
        placeholder.Value = "Name…";
        InputField field = obj.AddComponent<InputField>();
        // The field writes what is typed into this text and shows the placeholder only while it is
        // empty.
        field.TextComponent = text;
        field.Placeholder = placeholder;
        ui.Frame();
        return (field, text, placeholder);
    }

    [Fact]
    public void ATextFieldTakesTypingAndEditKeysAndEnterEndsIt()
    {
        using var ui = new UiFixture();
        (InputField field, Text text, Text placeholder) = MakeField(ui);
        var changes = new List<string>();
        var ended = new List<string>();
        var submitted = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSubmit.AddListener(submitted.Add);

        // Typed before the tap, so it must be dropped; the list of changes further down
        // accordingly starts with "a".
        ui.Type("ignored"); // not focused yet
        Assert.Equal("", field.Text);
        ui.Tap(UiFixture.Centre(field));
        Assert.True(field.IsFocused);
        ui.Type("abc");
        Assert.Equal("abc", field.Text);
        Assert.Equal("abc", text.Value);
        Assert.False(placeholder.Enabled);
        ui.Press(Key.Backspace);
        Assert.Equal("ab", field.Text);
        // The caret moves from behind "ab" to between the two letters, so the next characters go
        // in there.
        ui.Press(Key.Left);
        ui.Type("X节");
        Assert.Equal("aX节b", field.Text);
        ui.Press(Key.Home);
        // Delete removes the character after the caret, here the "a" at the start, where Backspace
        // would have nothing to remove.
        ui.Press(Key.Delete);
        Assert.Equal("X节b", field.Text);
        ui.Press(Key.End);
        ui.Type("<b>");
        Assert.Equal("X节b<b>", text.Value); // typed tags are text, not markup
        Assert.False(text.RichText);
        // Typing reports each character separately, while Left, Home and End change no text and so
        // add no entry.
        Assert.Equal(new[] { "a", "ab", "abc", "ab", "aXb", "aX节b", "X节b", "X节b<", "X节b<b", "X节b<b>" }, changes);

        // Enter does three things: it submits, ends the editing and drops the focus, each reported
        // just once.
        ui.Press(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "X节b<b>" }, submitted);
        Assert.Equal(new[] { "X节b<b>" }, ended);
        ui.Type("more");
        Assert.Equal("X节b<b>", field.Text);
    }

    [Fact]
    public void ATextFieldKeepsToItsLimitAndEndsEditingWhenTheSelectionMoves()
    {
        using var ui = new UiFixture();
        (InputField field, _, Text placeholder) = MakeField(ui);
        Assert.True(placeholder.Enabled);
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Tap(UiFixture.Centre(field));
        ui.Type("abcdefgh");
        // Characters past the limit are dropped one by one, so the first five stay and the whole
        // input is not refused.
        Assert.Equal("abcde", field.Text);
        Button other = ui.Button("other", new Vector2(1500, 200));
        ui.Frame();
        // Selecting another control ends the editing without Enter, and the listener must get the
        // text as it stood.
        ui.Tap(UiFixture.Centre(other));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "abcde" }, ended);

        // A tap on the field puts the caret where the tap was: before the third letter here.
        Text text = field.TextComponent!;
        // Glyph 2 is the "c" of "abcde"; one unit to the right of its left edge is still nearer to
        // its front, so the caret must land at index 2.
        float x = text.Layout.Glyphs[2].X + 1f;
        // The glyph's x is relative to the text, so it is converted to the position on screen
        // where the tap has to go.
        Vector3 world = text.RectTransform.TransformPoint(new Vector3(x, 0, 0));
        ui.Tap(new Vector2(world.X, UiFixture.Centre(field).Y));
        Assert.Equal(2, field.CaretPosition);
    }
}
