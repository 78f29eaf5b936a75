using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>A text showing the player's name.</summary>
public sealed class UserNameText : Component
{
    public Text Text = null!;

    protected override void Start() => Show();

    public void Show() => Text.Value = PlayerFile.Instance.UserName;
}
