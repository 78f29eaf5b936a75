using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>
/// The menu's music player. It plays the menu music in a loop until a song preview takes over; a preview that
/// has stopped starts again once the player has been silent for 2 s in all since the last reset.
/// </summary>
public sealed class PreviewAudioSource : Component
{
    public const float RestartAfter = 2f;

    public static PreviewAudioSource? Instance { get; private set; }

    public AudioClip? DefaultClip;
    public MusicPlayer Player = null!;

    /// <summary>Seconds without sound since the last <see cref="Reset"/>; only a reset zeroes it.</summary>
    public float StopTimer { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Player ??= GetComponent<MusicPlayer>()!;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Back to the menu music, looping, from its start.</summary>
    public void Reset()
    {
        StopTimer = 0f;
        Player.Clip = DefaultClip;
        Player.Loop = true;
        Player.Play();
    }

    protected override void Update()
    {
        if (Player.IsPlaying || Player.Clip == null) return;
        StopTimer += Time.DeltaTime;
        if (StopTimer >= RestartAfter) Player.Play();
    }
}
