/*
 * Opens a tip's conversation when its entry is selected and moves the button highlight to that
 * entry. Select records the tip as read, loads its messages into the shared text panel, then
 * switches off the entry held in the static LastSelected and takes its place. Tip must be set
 * before UpdateAppearance or Select runs, as both use its file ID.
 */
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>A tip entry of the tips tab; selecting it shows its conversation.</summary>
public sealed class TipItem : Component
{
    public static TipItem? LastSelected { get; internal set; }

    public TipManager.Tip Tip = new();

    // Set by the template.
    public Text TitleText = null!;
    public Image ButtonImage = null!;
    public Sprite? Selected;
    public Sprite? UnSelected;
    public Color SelectedColor = Color.White;
    public Color UnSelectedColor = Color.White;
    public GameObject UnreadMark = null!;

    public void UpdateAppearance()
    {
        TitleText.Value = Tip.Title;
        UnreadMark.SetActive(!PlayerFile.HasReadTip(Tip.File));
    }

    public void Select()
    {
        // Selecting the same entry again stops here, so the conversation keeps its scroll
        // position.
        if (LastSelected == this) return;
        PlayerFile.ReadTip(Tip.File);
        UnreadMark.SetActive(false);
        TextCanvasManager? panel = TextCanvasManager.Instance;
        if (panel != null)
        {
            panel.ClearMessages();
            foreach (TipManager.TipMessage message in TipManager.LoadContent(Tip.File).Msg) panel.AddMessage(message);
            panel.MessageScroll.VerticalNormalizedPosition = 1f;
        }
        // The static reference can outlive its entry, so a destroyed one is skipped.
        if (LastSelected != null && !LastSelected.IsDestroyed) LastSelected.ShowButton(false);
        ShowButton(true);
        LastSelected = this;
    }

    private void ShowButton(bool selected)
    {
        ButtonImage.Sprite = selected ? Selected : UnSelected;
        ButtonImage.Color = selected ? SelectedColor : UnSelectedColor;
    }
}
