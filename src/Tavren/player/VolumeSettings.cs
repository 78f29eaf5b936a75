using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// A music source that follows a volume setting ("BGMVolume" or "HitVolume"): it takes the stored volume when
/// made and again whenever a volume slider has moved. The live sources are kept in <see cref="Volumes"/>, so
/// the audio output can be reopened under them without losing their place.
/// </summary>
public sealed class VolumeSettings : Component
{
    static VolumeSettings()
    {
        Engine.Resetting += static () => Volumes.Clear();
    }

    /// <summary>Every live volume-following source.</summary>
    public static readonly List<VolumeSettings> Volumes = new();

    public MusicPlayer Source = null!;
    public string SettingName = Settings.Keys.BGMVolume;
    public float DefaultVolume = 0.5f;

    /// <summary>A volume slider moved: the volume is read again in the next frame.</summary>
    public bool Changed;

    /// <summary>The sound-effect volume the sound player plays at; read from "HitVolume" (1) when first needed.</summary>
    public static float HitVolume { get => SndPlayer.HitVolume; set => SndPlayer.HitVolume = value; }

    /// <summary>The music volume the sound player's music preset plays at; read from "BGMVolume" (0.5) when first needed.</summary>
    public static float BGMVolume { get => SndPlayer.BGMVolume; set => SndPlayer.BGMVolume = value; }

    protected override void Start()
    {
        Volumes.Add(this);
        Refresh();
    }

    protected override void Update()
    {
        if (!Changed) return;
        Refresh();
        Changed = false;
    }

    private void Refresh()
    {
        KeyValueStore store = KeyValueStore.Default;
        HitVolume = store.GetFloat(Settings.Keys.HitVolume, 1f);
        // The music preset follows the slider as well: a volume that changes only at the next start would look broken.
        BGMVolume = store.GetFloat(Settings.Keys.BGMVolume, 0.5f);
        if (Source != null) Source.Volume = store.GetFloat(SettingName, DefaultVolume);
    }

    protected override void OnDestroy() => Volumes.Remove(this);
}
