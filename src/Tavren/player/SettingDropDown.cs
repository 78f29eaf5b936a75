using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// A setting chosen from a list, stored as an integer: the chosen entry's index, or its entry of
/// <see cref="Codes"/> where the list shows only some of the values (window sizes that fit the monitor).
/// </summary>
public sealed class SettingDropDown : SettingControl
{
    public Dropdown DropDown = null!;
    public int DefaultValue;

    /// <summary>What "DelayPress" acts on: the delay control, told to read "Delay" again.</summary>
    public Action? Binding;

    /// <summary>The stored value of each entry; null when it is the entry's index.</summary>
    public int[]? Codes;

    /// <summary>The stored value the control shows.</summary>
    public int Value => CodeOf(DropDown.Value);

    protected override void Load()
    {
        ShowStored();
        DropDown.OnValueChanged.AddListener(Change);
    }

    /// <summary>Shows the stored value again, for a value changed elsewhere (the full-screen key and "Resolution").</summary>
    public void ShowStored()
    {
        int stored = Store.GetInt(KeyName, DefaultValue);
        DropDown.SetValueWithoutNotify(EntryOf(stored));
        ShowReset(stored != DefaultValue);
    }

    private int CodeOf(int entry) => Codes != null && entry >= 0 && entry < Codes.Length ? Codes[entry] : entry;

    private int EntryOf(int code)
    {
        if (Codes == null) return code;
        int i = Array.IndexOf(Codes, code);
        return i >= 0 ? i : Math.Max(0, Array.IndexOf(Codes, DefaultValue));
    }

    public void Change(int entry)
    {
        if (!Initialised) return;
        int value = CodeOf(entry);
        switch (KeyName)
        {
            case Settings.Keys.DelayPress:
            {
                // The delay in use goes back into the profile being left; the chosen profile's comes out.
                int old = Store.GetInt(Settings.Keys.DelayPress, DefaultValue);
                Settings.SetDelayProfile(old, Settings.Delay);
                Settings.Delay = Settings.GetDelayProfile(value);
                Binding?.Invoke();
                break;
            }
            case Settings.Keys.SongTitlePolicy:
                SongTitleUtil.Policy = (TitlePolicy)value;
                break;
            case Settings.Keys.OverrideLanguage:
                SettingTab.Instance?.ShowRestartTip(value);
                break;
        }
        ShowReset(value != DefaultValue);
        Store.SetInt(KeyName, value);
        if (KeyName == Settings.Keys.Resolution && !PlatformUtil.IsMobile) Settings.ApplyResolution(value, Settings.DesktopResolutions);
        RaiseChanged();
    }

    public override void ResetValue()
    {
        DropDown.Value = EntryOf(DefaultValue);
        ShowReset(false);
    }

    public override void Step(int direction)
    {
        if (DropDown.Options.Count == 0) return;
        DropDown.Value = Math.Clamp(DropDown.Value + direction, 0, DropDown.Options.Count - 1);
    }

    public override void Activate()
    {
        if (DropDown.IsExpanded) DropDown.Hide();
        else DropDown.Show();
    }
}
