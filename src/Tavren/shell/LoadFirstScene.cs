using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The boot scene's one job: frames follow the display, the text lookup is set up, and once it is the start
/// scene replaces the boot scene.
/// </summary>
public sealed class LoadFirstScene : Component
{
    /// <summary>The scene the boot scene opens.</summary>
    public string FirstScene = "Startup";

    private bool started;

    protected override void Awake() => Screen.VSync = true;

    protected override void Start()
    {
        if (!Localization.IsInitialised) Localization.Initialise();
    }

    protected override void Update()
    {
        if (started || !Localization.IsInitialised) return;
        started = true;
        // The load takes effect at the end of this frame, in place of the boot scene.
        SceneManager.LoadScene(FirstScene);
    }
}
