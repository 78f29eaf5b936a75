using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>Leaves the play for the song list.</summary>
public sealed class BackBtn : Component
{
    public const string MainScene = "MainScene";

    /// <summary>Raised instead of loading the song list when it does not exist (developer plays, tests).</summary>
    public static event Action? LeftWithoutMainScene;

    public void Click()
    {
        GamePlayAdapter.Instance?.DeleteRain();
        if (SceneManager.IsRegistered(MainScene)) PlayResultHooks.LoadScene(MainScene);
        else
        {
            Log.Info("no song list to go back to; the play stays where it is");
            LeftWithoutMainScene?.Invoke();
        }
    }
}
