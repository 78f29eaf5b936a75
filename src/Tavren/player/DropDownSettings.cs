using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>A plain list setting without a reset button: shows the stored integer, and stores the choice on <see cref="Save"/>.</summary>
public sealed class DropDownSettings : Component
{
    public Dropdown DropDown = null!;
    public string SettingName = "";
    public int DefaultValue;

    protected override void Start()
    {
        DropDown.SetValueWithoutNotify(KeyValueStore.Default.GetInt(SettingName, DefaultValue));
        DropDown.OnValueChanged.AddListener(_ => Save());
    }

    public void Save() => KeyValueStore.Default.SetInt(SettingName, DropDown.Value);
}
