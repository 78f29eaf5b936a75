using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// What the events of this folder share: looking up their scene objects and game resources, where a missing
/// one is a content error that stops the event's preparation, and playing the play screen's UI states.
/// </summary>
internal static class ProviderSupport
{
    /// <summary>The resource object of that name.</summary>
    /// <exception cref="KeyNotFoundException">The play scene has no such object.</exception>
    public static GameObject Object(Dictionary<string, GameObject> resources, string name) =>
        resources.TryGetValue(name, out GameObject? obj) ? obj : throw new KeyNotFoundException("the play scene has no resource object '" + name + "'");

    /// <summary>The component <typeparamref name="T"/> of the resource object of that name.</summary>
    public static T Component<T>(Dictionary<string, GameObject> resources, string name) where T : Component =>
        Object(resources, name).GetComponent<T>() ?? throw new KeyNotFoundException("the resource object '" + name + "' has no " + typeof(T).Name);

    /// <summary>A music clip of the game's resources.</summary>
    public static AudioClip Clip(string path) =>
        Resources.Load<AudioClip>(path) ?? throw new KeyNotFoundException("the game has no clip '" + path + "'");

    /// <summary>A Tavimg picture of the game's resources.</summary>
    public static Tavimg Picture(string path) =>
        Tavimg.Load(path) ?? throw new KeyNotFoundException("the game has no picture '" + path + "'");

    /// <summary>
    /// Plays a state of the play screen's UI animation (<see cref="PlayAnimations.HidePlayUI"/> …), from its
    /// start, or entered at its end when <paramref name="atOnce"/>.
    /// </summary>
    public static void PlayUI(string state, bool atOnce = false)
    {
        Animator? ui = GamePlayLoops.Instance?.SummaryAni;
        if (ui == null) return;
        ui.Play(state, atOnce ? 1f : 0f);
        if (!atOnce) return;
        // Entered at its end, the state skips the event at its end that tells the play whether its UI shows;
        // the pause screen reads that to restore the UI, and would bring a hidden one back.
        if (state == PlayAnimations.HidePlayUI) GamePlayAdapter.PlayUIVisibility = false;
        else if (state == PlayAnimations.ShowPlayUI) GamePlayAdapter.PlayUIVisibility = true;
    }
}
