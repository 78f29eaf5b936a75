using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// The modifier panel's opener on the song selection. Its button shows <see cref="OnSprite"/> while any
/// modifier is on, so a player sees before starting that the play will not be a plain one. It opens and
/// closes the panel by the animations "ShowModPanel" and "HideModPanel", and takes the panel's keys: arrows
/// move between the switches, Enter or Space flips the one in focus, Escape or Backspace closes the panel.
/// </summary>
public sealed class ModManager : Component
{
    public const string ShowState = "ShowModPanel";
    public const string HideState = "HideModPanel";

    /// <summary>Fired by "HideModPanel" when the panel has faded out.</summary>
    public const string HiddenOperation = "ModPanelHidden";

    public static ModManager? Instance { get; private set; }

    /// <summary>
    /// The panel is up: from <see cref="Show"/> until its hide animation has ended. The screen behind leaves
    /// the keys alone meanwhile, so the Escape that closes the panel does not also leave the song list.
    /// </summary>
    public static bool PanelOpen => Instance is { IsDestroyed: false, open: true };

    // Set by the scene.
    public Image BtnImage = null!;
    public Sprite? OnSprite;
    public Sprite? OffSprite;
    public Animator Animator = null!;
    public GameObject Panel = null!;
    public List<ModSwitch> Switches = new();
    /// <summary>Switches per row of the panel's grid, for the up and down keys.</summary>
    public int Columns = 1;
    /// <summary>The frame drawn around the switch the keys are on; hidden until a key is used.</summary>
    public RectTransform? FocusFrame;

    private bool open;
    private bool hiding;
    private int openedFrame = -1;
    private int focus = -1;

    /// <summary>Whether the panel is up and not on its way out.</summary>
    public bool IsShowing => open && !hiding;

    /// <summary>The switch the keys are on, or −1.</summary>
    public int Focus => focus;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Animator.On(HiddenOperation, OnHidden);
        if (!open) Panel.SetActive(false);
        if (FocusFrame != null) FocusFrame.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Bound to the opener.</summary>
    public void Show()
    {
        if (IsShowing) return;
        open = true;
        hiding = false;
        openedFrame = Time.FrameCount;
        Panel.SetActive(true);
        Animator.Play(ShowState);
    }

    /// <summary>Bound to the panel's close button and its backdrop.</summary>
    public void Hide()
    {
        if (!IsShowing) return;
        hiding = true;
        SetFocus(-1);
        Animator.Play(HideState);
    }

    private void OnHidden()
    {
        if (!hiding) return;
        hiding = false;
        open = false;
        Panel.SetActive(false);
    }

    protected override void Update()
    {
        Sprite? sprite = Mods.AnyOn() ? OnSprite : OffSprite;
        if (BtnImage.Sprite != sprite) BtnImage.Sprite = sprite;
        // The key that opened the panel is not also one of its own.
        if (!IsShowing || Time.FrameCount == openedFrame) return;

        if (Input.GetKeyUp(Key.Escape) || Input.GetKeyUp(Key.Backspace))
        {
            Hide();
            return;
        }
        if (Switches.Count == 0) return;
        if (Input.GetKeyDown(Key.Right)) Move(1);
        else if (Input.GetKeyDown(Key.Left)) Move(-1);
        else if (Input.GetKeyDown(Key.Down)) Move(Math.Max(1, Columns));
        else if (Input.GetKeyDown(Key.Up)) Move(-Math.Max(1, Columns));
        else if (focus >= 0 && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space)))
            Switches[focus].Click();
    }

    /// <summary>Moves the focus by <paramref name="step"/> switches, wrapping; the first key lands on the first switch.</summary>
    private void Move(int step)
    {
        int n = Switches.Count;
        SetFocus(focus < 0 ? 0 : ((focus + step) % n + n) % n);
    }

    private void SetFocus(int index)
    {
        focus = index;
        if (FocusFrame == null) return;
        if (index < 0)
        {
            FocusFrame.GameObject.SetActive(false);
            return;
        }
        FocusFrame.SetParent(Switches[index].Transform);
        FocusFrame.Stretch(-6, -6, -6, -6);
        FocusFrame.GameObject.SetActive(true);
    }
}
