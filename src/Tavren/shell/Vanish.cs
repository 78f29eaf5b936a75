using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The operations an object's animations call back: play another state, set a flag, pause, close or hide the
/// canvas, and hide or remove the object (at the end of a closing animation, for example). It binds the
/// operations without arguments to its animator's events under their own names.
/// </summary>
public sealed class Vanish : Component
{
    public const string QuitState = "CanvasQuit";
    public const string HideState = "CanvasHide";

    /// <summary>The animator it drives; its own when none is set.</summary>
    public Animator? Animator;

    protected override void Awake() => Bind();

    /// <summary>Takes the object's own animator when none is set, and binds the operations to it.</summary>
    public void Bind()
    {
        Animator ??= GetComponent<Animator>();
        if (Animator == null) return;
        Animator.On(nameof(PauseAni), PauseAni)
            .On(nameof(QuitCanvas), QuitCanvas)
            .On(nameof(HideCanvas), HideCanvas)
            .On(nameof(Hide), Hide)
            .On(nameof(Delete), Delete)
            .On(nameof(AniCallback), AniCallback);
    }

    public void PlayAni(string name)
    {
        if (Animator == null) return;
        if (!Animator.HasState(name))
        {
            Log.Warning("no animation " + name + " on " + GameObject.Name);
            return;
        }
        Animator.Play(name);
    }

    public void SetBool(string name, bool value) => Animator?.SetBool(name, value);

    /// <summary>Stops the animation where it is.</summary>
    public void PauseAni()
    {
        if (Animator != null) Animator.Speed = 0f;
    }

    public void QuitCanvas() => PlayAni(QuitState);

    public void HideCanvas() => PlayAni(HideState);

    public void Hide() => GameObject.SetActive(false);

    public void Delete() => Destroy(GameObject);

    /// <summary>Removes the object, or the whole canvas it belongs to when it is a canvas inside another object.</summary>
    public void AniCallback()
    {
        Transform? parent = Transform.Parent;
        Destroy(GetComponent<Canvas>() != null && parent != null ? parent.GameObject : GameObject);
    }
}
