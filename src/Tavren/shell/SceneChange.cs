using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// A button's way to another scene: <see cref="OnClick"/> goes to <see cref="Scene"/> through the curtain named
/// by <see cref="LoadingPrefab"/> (the default one when empty), remembering <see cref="LastScene"/> (or, when
/// that is empty, the scene it leaves) as where "&lt;return&gt;" leads.
/// </summary>
public sealed class SceneChange : Component
{
    public string Scene = "";
    public string? LoadingPrefab;
    public string? LastScene;

    public void OnClick()
    {
        var args = new LoadingArgs();
        if (!string.IsNullOrEmpty(LoadingPrefab)) args.AniPrefab = LoadingPrefab;
        Loading.Run(Scene, string.IsNullOrEmpty(LastScene) ? null : LastScene, args);
    }
}
