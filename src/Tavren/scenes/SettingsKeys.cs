using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren.Scenes;

/// <summary>
/// The keyboard on the settings screen: Up and Down move between the rows of the open tab (scrolling them into
/// view), Left and Right change the value, Enter works the row (a switch, a list, a button, the name field),
/// Tab, Q/E and 1–5 switch tabs, Escape goes back. Typing in the name field keeps every key for the field.
/// A row of several buttons (the cloud save block) takes Left and Right to choose among the buttons it shows,
/// ringed, and Enter presses the one chosen.
/// </summary>
public sealed class SettingsKeys : Component
{
    /// <summary>
    /// One row the keys can reach. <paramref name="Choices"/> gives a row of several buttons the ones it shows
    /// now, left to right; they change with the row's state, so they are asked for at each key.
    /// </summary>
    public sealed record Row(GameObject Object, Image Face, SettingControl? Control, Button? Button, InputField? Field, Func<Button[]>? Choices = null);

    public SettingTab Tabs = null!;

    /// <summary>The rows of each tab, top to bottom.</summary>
    public List<Row>[] Rows = [];

    /// <summary>The scroller of each tab (null for a tab that does not scroll).</summary>
    public ScrollRect?[] Scrolls = [];

    public Color FaceColor, FocusColor;

    /// <summary>The frame put around the chosen button of a row of several; hidden elsewhere.</summary>
    public Image? ChoiceRing;

    private int focus = -1;
    private int choice;
    private bool typedLastFrame;

    /// <summary>The row the keys work on in the open tab; −1 before a key has chosen one.</summary>
    public int Focus => focus;

    protected override void Start() => Tabs.TabOpened += _ => SetFocus(-1);

    protected override void Update()
    {
        bool typing = typedLastFrame || Typing();
        // Nothing while typing, under a dialog, or while the curtain of a scene change covers the screen.
        if (typing || MenuKeys.Covered || Loading.Current is { Uncovering: false }) return;
        if (AnyListOpen(out SettingDropDown? open))
        {
            if (MenuKeys.Back || MenuKeys.Confirm) open!.DropDown.Hide();
            return;
        }
        if (MenuKeys.Back)
        {
            Tabs.BackBtn();
            return;
        }
        int tabs = Tabs.Panels.Length;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Tab)) Tabs.OnClick((Tabs.Selected + (shift ? tabs - 1 : 1)) % tabs);
        else if (Input.GetKeyDown(Key.E)) Tabs.OnClick(Math.Min(tabs - 1, Tabs.Selected + 1));
        else if (Input.GetKeyDown(Key.Q)) Tabs.OnClick(Math.Max(0, Tabs.Selected - 1));
        for (int i = 0; i < tabs && i < 9; i++)
        {
            if (Input.GetKeyDown(Key.Digit1 + i)) Tabs.OnClick(i);
        }

        List<Row> rows = Rows[Tabs.Selected];
        if (rows.Count == 0) return;
        if (Input.GetKeyDown(Key.Down)) SetFocus(NextVisible(rows, focus, +1));
        else if (Input.GetKeyDown(Key.Up)) SetFocus(NextVisible(rows, focus < 0 ? rows.Count : focus, -1));
        if (focus < 0 || focus >= rows.Count) return;
        Row row = rows[focus];
        // A slider the mouse has picked takes the arrows itself.
        bool sliderSelected = EventSystem.Current?.SelectedObject?.GetComponent<Slider>() != null;
        if (!sliderSelected && row.Control != null)
        {
            if (Input.GetKeyDown(Key.Left)) row.Control.Step(-1);
            else if (Input.GetKeyDown(Key.Right)) row.Control.Step(+1);
        }
        if (row.Choices != null)
        {
            Button[] shown = row.Choices();
            if (shown.Length == 0) return;
            if (Input.GetKeyDown(Key.Left)) choice--;
            else if (Input.GetKeyDown(Key.Right)) choice++;
            choice = Math.Clamp(choice, 0, shown.Length - 1);
            if (MenuKeys.Confirm) shown[choice].OnClick.Invoke();
            return;
        }
        if (MenuKeys.Confirm)
        {
            if (row.Control != null) row.Control.Activate();
            else if (row.Button != null) row.Button.OnClick.Invoke();
            else if (row.Field != null) row.Field.Select();
        }
    }

    protected override void LateUpdate()
    {
        typedLastFrame = Typing();
        PlaceRing();
    }

    /// <summary>Rings the chosen button of the focused row, if it has several; the row's buttons change under it.</summary>
    private void PlaceRing()
    {
        if (ChoiceRing == null || ChoiceRing.IsDestroyed) return;
        Button? chosen = null;
        if (focus >= 0 && Tabs.Selected < Rows.Length && focus < Rows[Tabs.Selected].Count && Rows[Tabs.Selected][focus].Choices is { } choices)
        {
            Button[] shown = choices();
            if (shown.Length > 0) chosen = shown[Math.Clamp(choice, 0, shown.Length - 1)];
        }
        GameObject ring = ChoiceRing.GameObject;
        if (chosen == null)
        {
            if (ring.ActiveSelf) ring.SetActive(false);
            return;
        }
        if (ring.Transform.Parent != chosen.Transform)
        {
            ring.Transform.SetParent(chosen.Transform, false);
            ring.RectTransform!.Stretch(left: -6, bottom: -6, right: -6, top: -6);
        }
        if (!ring.ActiveSelf) ring.SetActive(true);
    }

    private static bool Typing() =>
        EventSystem.Current?.SelectedObject?.GetComponent<InputField>() is { IsFocused: true };

    private bool AnyListOpen(out SettingDropDown? open)
    {
        foreach (Row row in Rows[Tabs.Selected])
        {
            if (row.Control is SettingDropDown d && d.DropDown.IsExpanded)
            {
                open = d;
                return true;
            }
        }
        open = null;
        return false;
    }

    private static int NextVisible(List<Row> rows, int from, int direction)
    {
        for (int i = from + direction; i >= 0 && i < rows.Count; i += direction)
        {
            if (!rows[i].Object.IsDestroyed && rows[i].Object.ActiveInHierarchy) return i;
        }
        return from >= 0 && from < rows.Count ? from : -1;
    }

    private void SetFocus(int index)
    {
        foreach (List<Row> tab in Rows)
        {
            foreach (Row r in tab) r.Face.Color = FaceColor;
        }
        focus = index;
        choice = 0;
        if (index < 0) return;
        Row row = Rows[Tabs.Selected][index];
        row.Face.Color = FocusColor;
        ScrollIntoView(row);
    }

    private void ScrollIntoView(Row row)
    {
        ScrollRect? scroll = Tabs.Selected < Scrolls.Length ? Scrolls[Tabs.Selected] : null;
        if (scroll?.Content is not RectTransform content || scroll.Viewport is not RectTransform view) return;
        if (row.Object.RectTransform is not RectTransform rt) return;
        // Rows hang from the content's top: their position is negative, growing downwards.
        float top = -rt.AnchoredPosition.Y - rt.Size.Y * (1f - rt.Pivot.Y);
        float bottom = top + rt.Size.Y;
        float offset = content.AnchoredPosition.Y, height = view.Size.Y;
        if (top < offset) offset = top - 12f;
        else if (bottom > offset + height) offset = bottom - height + 12f;
        float most = MathF.Max(0f, content.Size.Y - height);
        content.AnchoredPosition = new System.Numerics.Vector2(content.AnchoredPosition.X, Math.Clamp(offset, 0f, most));
        scroll.StopMovement();
    }
}
