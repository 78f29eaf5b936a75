using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>The scene changes the folders below the shell ask for: the curtain of <see cref="Loading"/>.</summary>
public sealed class LoadingSceneChanges : ISceneChanges
{
    public void Run(string scene, string? previousScene, LoadingArgs? args) => Loading.Run(scene, previousScene, args);

    public string? PreviousScene
    {
        get => Loading.PreviousScene;
        set => Loading.PreviousScene = value;
    }

    public Animator? CurtainAnimator => Loading.activeAnimator;

    public void MusicChangeEnded() => Loading.MusicChangeEnded();

    public void PlayVideo(string clip, string chartID, string difficulty) => PVController.StartPV(clip, chartID, difficulty);
}
