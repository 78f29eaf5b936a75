namespace Tavren.Player;

/// <summary>
/// All stored settings at one moment, one property per key, for carrying them into and out of the cloud save.
/// The property names are the names in the saved JSON and must not change.
/// </summary>
public sealed class SettingData
{
    /// <summary>"DelayPress": the active delay profile.</summary>
    public int OffsetIndex { get; set; }

    /// <summary>The saved delay of each of the three profiles, in profile order.</summary>
    public float[] Offsets { get; set; } = new float[3];

    public float BGMVolume { get; set; }

    public float HitVolume { get; set; }

    public float FlowSpeed { get; set; }

    /// <summary>"Scale".</summary>
    public float NoteSize { get; set; }

    /// <summary>"Delay", in milliseconds.</summary>
    public float Offset { get; set; }

    public float BackgroundDarkness { get; set; }

    /// <summary>"DSP": the exponent of the buffer, not its size.</summary>
    public int DSPBufferSize { get; set; }

    /// <summary>"OverrideLanguage".</summary>
    public int Language { get; set; }

    /// <summary>"SongTitlePolicy".</summary>
    public int TitlePolicy { get; set; }

    public int SongItemBehaviour { get; set; }

    public int HitSndPress { get; set; }

    public int FPS { get; set; }

    /// <summary>"NoHitSnd".</summary>
    public bool DisableHitSnd { get; set; }

    public bool RenderOutsideSafeArea { get; set; }

    public bool ShowEarlyLateIndicator { get; set; }

    /// <summary>"HighLightMultiNotes".</summary>
    public bool HighLight { get; set; }

    public bool LowResolution { get; set; }

    /// <summary>"EnableVSync".</summary>
    public bool VSync { get; set; }

    /// <summary>Reads every setting of the snapshot from the store; an absent key gives its default.</summary>
    public static SettingData Capture() => new()
    {
        OffsetIndex = Settings.DelayPress,
        Offsets = [Settings.GetDelayProfile(0), Settings.GetDelayProfile(1), Settings.GetDelayProfile(2)],
        BGMVolume = Settings.BGMVolume,
        HitVolume = Settings.HitVolume,
        FlowSpeed = Settings.FlowSpeed,
        NoteSize = Settings.Scale,
        Offset = Settings.Delay,
        BackgroundDarkness = Settings.BackgroundDarkness,
        DSPBufferSize = Settings.DSP,
        Language = Settings.OverrideLanguage,
        TitlePolicy = Settings.SongTitlePolicy,
        SongItemBehaviour = Settings.SongItemBehaviour,
        HitSndPress = Settings.HitSndPress,
        FPS = Settings.FPS,
        DisableHitSnd = Settings.NoHitSnd,
        // The snapshot carries the parsed boolean; the safe-area reader's own rule is for the screen only.
        RenderOutsideSafeArea = Settings.GetBool(Settings.Keys.RenderOutsideSafeArea, true),
        ShowEarlyLateIndicator = Settings.ShowEarlyLateIndicator,
        HighLight = Settings.HighLightMultiNotes,
        LowResolution = Settings.LowResolution,
        VSync = Settings.EnableVSync,
    };

    /// <summary>
    /// Writes every setting back to the store. Nothing is re-applied here: each value takes effect when its
    /// reader next reads it, which for most of them means the next start.
    /// </summary>
    public void Apply()
    {
        Settings.OverrideLanguage = Language;
        Settings.SongTitlePolicy = TitlePolicy;
        Settings.FlowSpeed = FlowSpeed;
        Settings.Scale = NoteSize;
        Settings.BackgroundDarkness = BackgroundDarkness;
        Settings.ShowEarlyLateIndicator = ShowEarlyLateIndicator;
        Settings.HighLightMultiNotes = HighLight;
        Settings.SongItemBehaviour = SongItemBehaviour;
        Settings.HitSndPress = HitSndPress;
        Settings.FPS = FPS;
        Settings.LowResolution = LowResolution;
        Settings.RenderOutsideSafeArea = RenderOutsideSafeArea;
        Settings.EnableVSync = VSync;
        Settings.NoHitSnd = DisableHitSnd;
        Settings.BGMVolume = BGMVolume;
        Settings.HitVolume = HitVolume;
        Settings.DSP = DSPBufferSize;
        Settings.DelayPress = OffsetIndex;
        Settings.Delay = Offset;
        for (int i = 0; i < 3; i++) Settings.SetDelayProfile(i, Offsets[i]);
    }
}
