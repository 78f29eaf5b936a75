using Tavren.Runtime;

namespace Tavren.Common;

/// <summary>
/// Where every folder below the shell asks for a scene change. The shell installs its curtain when the game
/// loads; before that (a tool that carries the game without its shell) a change loads the scene at once.
/// </summary>
public static class SceneChanges
{
    /// <summary>The scene name that means "back where the last transition came from".</summary>
    public const string ReturnScene = "<return>";

    private static ISceneChanges service = new Plain();

    public static ISceneChanges Service => service;

    public static void Install(ISceneChanges changes) => service = changes ?? throw new ArgumentNullException(nameof(changes));

    /// <inheritdoc cref="ISceneChanges.Run"/>
    public static void Run(string scene, string? previousScene, LoadingArgs? args) => service.Run(scene, previousScene, args);

    /// <inheritdoc cref="ISceneChanges.PreviousScene"/>
    public static string? PreviousScene
    {
        get => service.PreviousScene;
        set => service.PreviousScene = value;
    }

    /// <inheritdoc cref="ISceneChanges.CurtainAnimator"/>
    public static Animator? CurtainAnimator => service.CurtainAnimator;

    /// <inheritdoc cref="ISceneChanges.MusicChangeEnded"/>
    public static void MusicChangeEnded() => service.MusicChangeEnded();

    /// <inheritdoc cref="ISceneChanges.PlayVideo"/>
    public static void PlayVideo(string clip, string chartID, string difficulty) => service.PlayVideo(clip, chartID, difficulty);

    private sealed class Plain : ISceneChanges
    {
        public string? PreviousScene { get; set; }

        public Animator? CurtainAnimator => null;

        public void Run(string scene, string? previousScene, LoadingArgs? args)
        {
            if (scene == ReturnScene) scene = PreviousScene ?? scene;
            PreviousScene = previousScene ?? SceneManager.ActiveScene.Name;
            SceneManager.LoadScene(scene);
        }

        public void MusicChangeEnded()
        {
        }

        public void PlayVideo(string clip, string chartID, string difficulty) =>
            Log.Warning("no story video without the shell: " + clip);
    }
}
