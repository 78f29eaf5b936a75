using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>The player-name field: shows the player file's name and saves what was typed when editing ends.</summary>
public sealed class UserNameEdit : Component
{
    /// <summary>The name given to a player who leaves the field empty.</summary>
    public const string DefaultName = "Guest";

    public InputField Field = null!;

    /// <summary>Raised with the saved name.</summary>
    public event Action<string>? Saved;

    protected override void Start()
    {
        Field.SetTextWithoutNotify(PlayerFile.Instance.UserName);
        Field.OnEndEdit.AddListener(_ => EndEdit());
    }

    public void EndEdit()
    {
        string name = Field.Text.Trim();
        if (name.Length == 0) name = DefaultName;
        Field.SetTextWithoutNotify(name);
        if (PlayerFile.Instance.UserName == name) return;
        PlayerFile.Instance.UserName = name;
        PlayerFile.Save();
        Saved?.Invoke(name);
    }
}
