using System.Globalization;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The screen of one agreement (template "AgreementCanvas"): its title, date and text in a scrolling area.
/// Accept takes effect only once the text has been scrolled to its end; Decline quits the game.
/// </summary>
public sealed class AgreementController : Component
{
    public const string AcceptState = "AcceptAgreement";
    public const string VanishOperation = "Vanish";

    public Text Title = null!;
    public Text UpdateTime = null!;
    public Text Content = null!;
    public Image AcBtn = null!;
    public Text AcBtnText = null!;

    /// <summary>The text's scroller: 1 at the top, 0 at the bottom.</summary>
    public ScrollRect Slider = null!;

    public Animator Animator = null!;

    private AgreementData? binding;
    private Action? callback;
    private bool cache = true;
    private bool answered;

    static AgreementController()
    {
        Engine.Resetting += static () => Current = null;
    }

    /// <summary>The agreement screen opened last.</summary>
    public static AgreementController? Current { get; private set; }

    public AgreementData? Binding => binding;

    /// <summary>Accepted or declined: the screen takes no further answer.</summary>
    public bool Answered => answered;

    /// <summary>The text has been scrolled to its end (or fits without scrolling).</summary>
    public bool Reached => Slider.VerticalNormalizedPosition < 0.001f;

    /// <summary>Fills the screen with <paramref name="agreement"/>'s text, scrolled to the top.</summary>
    public void Initialize(AgreementData agreement, Action? onAccepted)
    {
        binding = agreement;
        callback = onAccepted;
        Current = this;
        string resource = "Agreements/" + agreement.FileFor(Localization.CurrentLanguage);
        TextAsset asset = Resources.Load<TextAsset>(resource)
            ?? throw new InvalidDataException($"agreement {agreement.ID} has no text {resource}");
        string[] lines = asset.Text.Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0) throw new InvalidDataException($"agreement text {resource} is empty");
        Title.Value = lines[0];
        Content.Value = string.Join("\n", lines, 1, lines.Length - 1);
        string date = agreement.UpdateTime.ToString("d", Localization.CurrentCulture);
        UpdateTime.Value = string.Format(CultureInfo.CurrentCulture, Localization.Get("Agreement.UpdateTime"), date);
        GameObject.SetActive(true);
        Canvas.ForceUpdateCanvases();
        Slider.VerticalNormalizedPosition = 1f;
    }

    protected override void Update()
    {
        bool reached = Reached;
        if (reached != cache)
        {
            cache = reached;
            AcBtn.Color = new Color(1f, 1f, 1f, reached ? 1f : 0.5f);
            AcBtnText.Value = Localization.Get(reached ? "Agreement.Accept" : "Agreement.Wait");
        }
        if (answered) return;
        // Keys scroll on a desktop: down a line, a page, or to the end.
        float page = 0f;
        if (Input.GetKeyDown(Key.Down)) page = -0.1f;
        if (Input.GetKeyDown(Key.Up)) page = 0.1f;
        if (Input.GetKeyDown(Key.PageDown) || Input.GetKeyDown(Key.Space)) page = -0.4f;
        if (Input.GetKeyDown(Key.PageUp)) page = 0.4f;
        if (Input.GetKeyDown(Key.End)) page = -1f;
        if (Input.GetKeyDown(Key.Home)) page = 1f;
        if (page != 0f) Slider.VerticalNormalizedPosition = Math.Clamp(Slider.VerticalNormalizedPosition + page, 0f, 1f);
    }

    /// <summary>Records the acceptance at this version and moves on; nothing until the text was read to its end.</summary>
    public void Accept()
    {
        if (answered || binding == null || !Reached) return;
        answered = true;
        PlayerFile.Accept(binding.ID, binding.VersionCode, binding.UpdateTime);
        Animator.Play(AcceptState);
        callback?.Invoke();
    }

    /// <summary>Declining an agreement ends the game.</summary>
    public void Deny()
    {
        if (answered) return;
        answered = true;
        Log.Info("agreement " + binding?.ID + " declined; quitting");
        Engine.Quit();
    }

    /// <summary>The end of the accepting animation.</summary>
    public void Vanish() => Destroy(GameObject);

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
