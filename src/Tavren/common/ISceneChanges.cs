using Tavren.Runtime;

namespace Tavren.Common;

/// <summary>
/// Scene transitions as the folders below the shell see them; the shell's curtain provides them at start.
/// </summary>
public interface ISceneChanges
{
    /// <summary>
    /// Starts a transition to <paramref name="scene"/> (<see cref="SceneChanges.ReturnScene"/>: back where the last
    /// transition came from), remembering <paramref name="previousScene"/> (none: the active scene).
    /// </summary>
    void Run(string scene, string? previousScene, LoadingArgs? args);

    /// <summary>The scene the last transition came from, where <see cref="SceneChanges.ReturnScene"/> leads.</summary>
    string? PreviousScene { get; set; }

    /// <summary>The animator of the curtain on screen, or none; the menu music holds it still while one music fades out.</summary>
    Animator? CurtainAnimator { get; }

    /// <summary>The menu music's change is over: a curtain held for it goes on.</summary>
    void MusicChangeEnded();

    /// <summary>
    /// Plays the story video <paramref name="clip"/>, then the chart of <paramref name="difficulty"/> of the song
    /// that chart <paramref name="chartID"/> belongs to.
    /// </summary>
    void PlayVideo(string clip, string chartID, string difficulty);
}
