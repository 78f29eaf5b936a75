using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// What every control of the settings screen shares: the key it is bound to, the reset button shown while the
/// value differs from the control's default, and the initialised mark that keeps the loading of the stored
/// value from writing it back.
/// </summary>
public abstract class SettingControl : Component
{
    /// <summary>The settings key this control reads and writes.</summary>
    public string KeyName = "";

    /// <summary>Shown while the value differs from the default; pressing it puts the default back.</summary>
    public Button? ResetBtn;

    /// <summary>Raised after the player has changed the value (not while loading it); the screen updates notes.</summary>
    public event Action? ValueChanged;

    /// <summary>True once the stored value has been loaded.</summary>
    public bool Initialised { get; protected set; }

    protected static KeyValueStore Store => KeyValueStore.Default;

    protected override void Start()
    {
        ResetBtn?.OnClick.AddListener(ResetValue);
        Load();
        Initialised = true;
    }

    /// <summary>Shows the stored value (default when absent) without storing anything.</summary>
    protected abstract void Load();

    /// <summary>Puts the control back to its default, which stores it, and hides the reset button.</summary>
    public abstract void ResetValue();

    /// <summary>The reset button is visible (the value differs from the default).</summary>
    public bool ResetShown => ResetBtn != null && ResetBtn.GameObject.ActiveSelf;

    protected void ShowReset(bool differs) => ResetBtn?.GameObject.SetActive(differs);

    protected void RaiseChanged() => ValueChanged?.Invoke();

    /// <summary>Moves the value one step for the keyboard (Left −1, Right +1).</summary>
    public abstract void Step(int direction);

    /// <summary>Enter on the row: flips a switch, opens a list; nothing for a slider.</summary>
    public virtual void Activate()
    {
    }
}
