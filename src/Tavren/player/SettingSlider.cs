using System.Globalization;
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// A setting with a value on a slider, stored as a float and written while the slider moves. "FlowSpeed" shows
/// the speed the play will use, "Scale" sizes its preview note, and a volume slider makes the volume-following
/// sources listen again.
/// </summary>
public sealed class SettingSlider : SettingControl
{
    public Slider Slider = null!;

    /// <summary>The value caption; optional.</summary>
    public Text? Text;

    public float DefaultValue;

    /// <summary>A volume: every <see cref="VolumeSettings"/> source reads its volume again.</summary>
    public bool ControlVolume;

    /// <summary>The note that previews "Scale".</summary>
    public Transform? BindObj;

    protected override void Load()
    {
        if (KeyName == Settings.Keys.Scale) DefaultValue = Settings.DefaultScale(PlatformUtil.CurrentDeviceType());
        float value = Store.GetFloat(KeyName, DefaultValue);
        Slider.OnValueChanged.AddListener(Change);
        Slider.SetValueWithoutNotify(value);
        Change(value);
        ShowReset(Differs(value));
    }

    private bool Differs(float value) => MathF.Abs(value - DefaultValue) > 0.001f;

    public void Change(float value)
    {
        if (Text != null) Text.Value = Caption(KeyName, value);
        if (KeyName == Settings.Keys.Scale && BindObj != null)
        {
            float s = PreviewScale(value, Screen.Width, Screen.Height);
            BindObj.LocalScale = new Vector3(s, s, s);
        }
        if (!Initialised) return;
        Store.SetFloat(KeyName, value);
        ShowReset(Differs(value));
        if (ControlVolume)
        {
            foreach (VolumeSettings source in VolumeSettings.Volumes) source.Changed = true;
        }
        RaiseChanged();
    }

    /// <summary>"FlowSpeed" as the speed it plays at (value × 9 + 1, one decimal); any other value as a percentage.</summary>
    public static string Caption(string key, float value) => key == Settings.Keys.FlowSpeed
        ? (value * 9f + 1f).ToString("0.0", CultureInfo.InvariantCulture)
        : value.ToString("P0", Localization.CurrentCulture);

    /// <summary>The preview note's size: the play's note scale for this screen shape, a little smaller.</summary>
    public static float PreviewScale(float value, int screenWidth, int screenHeight) =>
        (value * ((float)screenHeight / screenWidth / 0.5625f) + 1f) * 0.8f;

    public override void ResetValue()
    {
        Slider.Value = DefaultValue;
        ShowReset(false);
    }

    public override void Step(int direction)
    {
        float step = Slider.KeyStep > 0 ? Slider.KeyStep : (Slider.MaxValue - Slider.MinValue) * 0.05f;
        Slider.Value = Slider.Value + direction * step;
    }
}
