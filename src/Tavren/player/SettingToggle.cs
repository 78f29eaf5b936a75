using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>An on/off setting, stored as "True"/"False". A few keys act on the screen or the window at once.</summary>
public sealed class SettingToggle : SettingControl
{
    public Toggle Toggle = null!;
    public bool DefaultValue;

    protected override void Load()
    {
        bool value = Settings.GetBool(KeyName, DefaultValue);
        Toggle.SetIsOnWithoutNotify(value);
        ShowReset(value != DefaultValue);
        Toggle.OnValueChanged.AddListener(Change);
    }

    public void Change(bool value)
    {
        if (!Initialised) return;
        ShowReset(value != DefaultValue);
        Settings.SetBool(KeyName, value);
        switch (KeyName)
        {
            case Settings.Keys.LowResolution when PlatformUtil.IsMobile:
                Settings.ApplyLowResolution();
                break;
            case Settings.Keys.EnableVSync:
                Settings.ApplyVSyncSettings();
                break;
            case Settings.Keys.RenderOutsideSafeArea:
                // The cameras read it when they are made: the screen opens again on this tab, and back still
                // leads where the settings were opened from.
                SettingTab.PreSelectIndex = 3;
                SceneChanges.Run(SettingTab.SceneName, SceneChanges.PreviousScene ?? "MainScene", LoadingArgs.BlackLoading);
                break;
        }
        RaiseChanged();
    }

    public override void ResetValue()
    {
        Toggle.IsOn = DefaultValue;
        ShowReset(false);
    }

    public override void Step(int direction) => Toggle.IsOn = direction > 0;

    public override void Activate() => Toggle.IsOn = !Toggle.IsOn;
}
