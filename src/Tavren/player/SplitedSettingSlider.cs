using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// A setting with a few steps on a slider, stored as the step's index while the slider moves. What the step
/// does (a new audio buffer, a new frame rate) waits until the player lets go, so dragging across the steps
/// does not reopen the sound output at each one.
/// </summary>
public sealed class SplitedSettingSlider : SettingControl
{
    public Slider Slider = null!;

    /// <summary>One caption per step; a caption starting with "@" is a text key.</summary>
    public List<string> Values = new();

    public Text? Text;

    /// <summary>For "FPS": the warning shown while the frame rate differs from the display's.</summary>
    public Text? Binding;

    /// <summary>What is shown and hidden with the warning; the warning text's own object when not set.</summary>
    public GameObject? WarningObject;

    public int DefaultValue;

    private bool pending;

    /// <summary>The step shown.</summary>
    public int Index { get; private set; }

    /// <summary>A move is waiting for the pointer to be let go.</summary>
    public bool Pending => pending;

    private int Last => Math.Max(1, Values.Count - 1);

    protected override void Load()
    {
        Slider.KeyStep = 1f / Last;
        Index = Math.Clamp(Store.GetInt(KeyName, DefaultValue), 0, Math.Max(0, Values.Count - 1));
        Slider.SetValueWithoutNotify((float)Index / Last);
        ShowCaption();
        Slider.OnValueChanged.AddListener(Change);
        ShowReset(Store.GetInt(KeyName, DefaultValue) != DefaultValue);
        if (KeyName == Settings.Keys.FPS) RefreshWarning();
    }

    public void Change(float position)
    {
        Index = (int)Math.Round(position * Last, MidpointRounding.ToEven);
        ShowCaption();
        if (!Initialised) return;
        pending = true;
        Store.SetInt(KeyName, Index);
        ShowReset(Index != DefaultValue);
        RaiseChanged();
    }

    private void ShowCaption()
    {
        if (Text == null || Index < 0 || Index >= Values.Count) return;
        Text.Value = Localization.Resolve(Values[Index]);
    }

    /// <summary>The mouse's left button or a finger is down: the slider may still be moving.</summary>
    private static bool PointerHeld()
    {
        if (Input.GetMouseButton(0)) return true;
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (pending && !PointerHeld()) Apply();
    }

    // A move left pending when the tab or the screen closes still takes effect.
    protected override void OnDisable()
    {
        if (pending) Apply();
    }

    private void Apply()
    {
        Slider.SetValueWithoutNotify((float)Index / Last);
        pending = false;
        switch (KeyName)
        {
            case Settings.Keys.DSP:
                GameSettings.ResetDSPSettingsSoft();
                break;
            case Settings.Keys.FPS:
                Settings.ApplyFPSSettings();
                RefreshWarning();
                break;
        }
    }

    /// <summary>
    /// Shows the warning exactly when the display's rate (rounded, at least 60) differs from the frame rate in
    /// force, with that rate in its text.
    /// </summary>
    public void RefreshWarning()
    {
        if (Binding == null) return;
        int display = Settings.AutomaticFrameRate(Screen.RefreshRate);
        string tip = Localization.Get("GraphicsSettings.UnmatchedFPSTip");
        Binding.Value = string.Format(Localization.CurrentCulture, tip, display);
        (WarningObject ?? Binding.GameObject).SetActive(display != Screen.TargetFrameRate);
    }

    public override void ResetValue()
    {
        Slider.Value = (float)DefaultValue / Last;
        ShowReset(false);
    }

    public override void Step(int direction) => Slider.Value = (float)Math.Clamp(Index + direction, 0, Last) / Last;
}
