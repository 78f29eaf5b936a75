using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>Leaves the play for the song list.</summary>
public sealed class BackBtn : Component
{
    public const string MainScene = "MainScene";

    /// <summary>Raised when there is no song list to go back to (a developer play, a test); the game then quits.</summary>
    public static event Action? LeftWithoutMainScene;

    public void Click() => Leave();

    /// <summary>Back to the song list, or, with none, the end of the game.</summary>
    public static void Leave()
    {
        GamePlayAdapter.Instance?.DeleteRain();
        if (SceneManager.IsRegistered(MainScene)) PlayResultHooks.LoadScene(MainScene);
        else
        {
            // A play opened directly has nowhere to return to: leaving it ends the game.
            Log.Info("no song list to go back to; leaving the play ends the game");
            LeftWithoutMainScene?.Invoke();
            Engine.Quit();
        }
    }
}
