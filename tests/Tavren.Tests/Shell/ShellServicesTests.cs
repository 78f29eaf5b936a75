/*
 * Checks that the static doors Dialogs and SceneChanges hold the shell's real services from the
 * start, and that calls made through PlayResultHooks land in whatever is installed there. The
 * second test puts one Recorder behind both doors, and it writes each call down as a line of text.
 * Since the doors are shared by the whole process, the services found there are kept and put back
 * in a finally block, and the class belongs to the collection that never runs in parallel.
 */
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren.Tests.Shell;

/// <summary>The folders below the shell reach its dialogs and scene changes through the doors it fills when the game loads.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ShellServicesTests
{
    [Fact]
    public void TheShellIsInstalledBeforeAnyOfTheGameRuns()
    {
        Assert.IsType<FullDialogService>(Dialogs.Service);
        Assert.IsType<LoadingSceneChanges>(SceneChanges.Service);
        Assert.Equal(Loading.ReturnScene, SceneChanges.ReturnScene);
    }

    [Fact]
    public void ALowerFolderTalksToWhateverIsInstalled()
    {
        // Both services are read before the first Install, because afterwards the doors hold only
        // the recorder.
        IDialogs dialogs = Dialogs.Service;
        ISceneChanges changes = SceneChanges.Service;
        var recorder = new Recorder();
        Dialogs.Install(recorder);
        SceneChanges.Install(recorder);
        try
        {
            PlayResultHooks.ShowDialog("T", "S", "C");
            PlayResultHooks.LoadScene("MainScene");
            // The caller names just the scene; LoadingPrefab is added to the arguments on the way
            // to the recorder.
            Assert.Equal(["dialog T/S/C", "scene MainScene LoadingPrefab"], recorder.Calls);
            // A dialog over the screen keeps the menus' keys to itself.
            Assert.False(MenuKeys.Covered);
            recorder.Open = true;
            Assert.True(MenuKeys.Covered);
        }
        finally
        {
            Dialogs.Install(dialogs);
            SceneChanges.Install(changes);
        }
    }

    private sealed class Recorder : IDialogs, ISceneChanges
    {
        public readonly List<string> Calls = new();
        public bool Open;

        public void Show(string title, string subTitle, string content, Action? postAction) => Calls.Add($"dialog {title}/{subTitle}/{content}");

        public bool AnyOpen => Open;

        public void Run(string scene, string? previousScene, LoadingArgs? args) => Calls.Add($"scene {scene} {args?.AniPrefab}");

        public string? PreviousScene { get; set; }

        public Animator? CurtainAnimator => null;

        public void MusicChangeEnded()
        {
        }

        public void PlayVideo(string clip, string chartID, string difficulty) => Calls.Add($"video {clip}");
    }
}
