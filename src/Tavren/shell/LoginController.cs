using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The start sequence of "Startup": the logo and the health warnings ("LoginAnimation"), then the agreements,
/// the age verification where the region needs it, and the title screen. It runs once per process; entering the
/// start scene again shows the title at once. A player who has read the warnings before may skip them with a
/// tap, in mainland China only once the logo has been shown.
/// </summary>
public sealed class LoginController : Component
{
    public const string LoginAnimation = "LoginAnimation";

    /// <summary>The start sequence has run in this process.</summary>
    public static bool Login;

    public Animator Animator = null!;

    /// <summary>The title screen, shown when the sequence is over.</summary>
    public GameObject StartupAni = null!;

    /// <summary>Shown while a tap would skip the warnings; may be none.</summary>
    public GameObject? SkipHint;

    private bool canSkip;
    private bool chinaRegionSkip;

    static LoginController()
    {
        Engine.Resetting += static () => Login = false;
    }

    public bool CanSkip => canSkip;

    public bool ChinaRegionSkip => chinaRegionSkip;

    protected override void Awake()
    {
        Animator.On("LOGODone", LOGODone);
        Animator.On("PostCheck", PostCheck);
        if (Login)
        {
            GameObject.SetActive(false);
            StartupAni.SetActive(true);
            return;
        }
        canSkip = Settings.ReadWarnings == 1;
        Login = true;
        Animator.Play(LoginAnimation);
    }

    private bool SkipAllowed => canSkip && (!Localization.IsChinaMainland || chinaRegionSkip);

    protected override void Update()
    {
        SkipHint?.SetActive(SkipAllowed);
        if (!SkipAllowed || !Released()) return;
        canSkip = false;
        Animator.Play(LoginAnimation, 0.99f);
    }

    /// <summary>A finger or the mouse button was lifted this frame; on a desktop, Space, Enter or Escape too.</summary>
    private static bool Released()
    {
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Ended) return true;
        }
        return Input.GetKeyUp(Key.Space) || Input.GetKeyUp(Key.Enter) || Input.GetKeyUp(Key.KeypadEnter) || Input.GetKeyUp(Key.Escape);
    }

    /// <summary>The logo has been shown (animation event): in mainland China the warnings may be skipped from now.</summary>
    public void LOGODone() => chinaRegionSkip = true;

    /// <summary>The end of the warnings (animation event): agreements, then the verification.</summary>
    public void PostCheck()
    {
        GameObject.SetActive(false);
        Settings.ReadWarnings = 1;
        if (AgreementManager.IsAllAgreementAccepted(AgreementPostAction)) CheckAdiction();
    }

    /// <summary>An agreement was accepted: the next one, or the verification when none is left.</summary>
    public void AgreementPostAction()
    {
        if (AgreementManager.IsAllAgreementAccepted(AgreementPostAction)) CheckAdiction();
    }

    /// <summary>The age verification, then the title screen.</summary>
    public void CheckAdiction()
    {
        GameObject title = StartupAni;
        AntiAdiction.StartVerify(() =>
        {
            if (!title.IsDestroyed) title.SetActive(true);
        });
    }
}
