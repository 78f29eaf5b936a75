using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>The resume countdown after a pause; its animation restores the play UI and restarts the music.</summary>
public sealed class CountDown : Component
{
    public Animator? Animator;

    protected override void OnEnable() => Animator?.Play(PlayAnimations.CountDownAni);

    public void ResetPlayUI() => GamePlayAdapter.Instance?.ResetPlayUIVisibility();

    public void ContinueGame()
    {
        GamePlayLoops.Instance?.PauseScreen?.SetActive(false);
        AudioUpdate.Audio?.UnPause();
        if (AudioUpdate.Audio is { IsPlaying: false } music) music.Play();
        GameObject.SetActive(false);
    }
}
