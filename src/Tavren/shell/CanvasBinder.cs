using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Ties a canvas to the main camera of its scene when it is created. Our canvases draw over the main camera's
/// picture by themselves; the binding records which camera that is, for effects that follow it.
/// </summary>
public sealed class CanvasBinder : Component
{
    public Camera? BoundCamera { get; private set; }

    protected override void Awake()
    {
        if (GetComponent<Canvas>() == null) return;
        BoundCamera = Camera.Main;
        if (BoundCamera == null) Log.Warning(GameObject.Name + ": no main camera to draw the canvas with");
    }
}
