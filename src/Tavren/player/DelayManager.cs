using System.Globalization;
using Tavren.Audio;
using Tavren.Runtime;
using RuntimeTime = Tavren.Runtime.Time;

namespace Tavren.Player;

/// <summary>
/// The tap test: a short rhythm loops, two count-in beats and a third to tap on at 1.0 s of the loop, five
/// times; each round's tap is measured against that beat and the rounds are averaged into the player's delay.
/// Nothing is stored until the player leaves the finished test; leaving early (Escape) keeps the old delay.
/// </summary>
/// <remarks>
/// A round without a tap counts the round before it again. The average is over the rounds counted, so a skipped
/// round neither pulls the result towards the taps around it twice nor leaves it where the taps were not.
/// Besides the average the test shows how far the taps spread, so a player can tell a result worth keeping
/// from one made of uneven taps.
/// </remarks>
public sealed class DelayManager : Component
{
    /// <summary>Rounds in a test.</summary>
    public const int Cycles = 5;

    /// <summary>Seconds between the count-in beats; the beat to tap on is the third, at 1.0 s.</summary>
    public const float TipInterval = 0.5f;

    /// <summary>Where in the loop the beat to tap on is, and where a round ends.</summary>
    public const float ExpectedBeat = 1f, CycleEnd = 1.5f;

    /// <summary>A spread above this many milliseconds is shown as a warning.</summary>
    public const float SpreadWarning = 30f;

    /// <summary>The share of the way the shown value moves in a frame at 60 Hz once the test is done.</summary>
    private const float SettleShare = 1f / 6f;

    /// <summary>Peak opacity of the bar (74 of 255) as it fades after the test.</summary>
    public const float BarFadeOpacity = 0.2901961f;

    public const string TipState = "SndTipBurst";
    public const string QuitState = "CanvasQuit";

    // Set by the screen.
    public MusicPlayer Audio = null!;
    public Animator[] SndTip = [];
    public Text DelayText = null!;
    public GameObject DoneTip = null!;
    public RectTransform progress = null!;

    /// <summary>The bar's picture, faded as the bar shrinks after the test.</summary>
    public Graphic? ProgressGraphic;

    /// <summary>The whole screen's animation ("CanvasQuit").</summary>
    public Animator? ScreenAnimator;

    /// <summary>The spread of the taps, and which round is playing; both optional.</summary>
    public Text? SpreadText;
    public Text? RoundText;

    /// <summary>Shown until the first tap starts the test.</summary>
    public GameObject? StartTip;

    /// <summary>Colours of the spread text: a trustworthy spread and a warning.</summary>
    public Color SpreadColor = new(0.62f, 0.66f, 0.75f);
    public Color WarningColor = new(1f, 0.45f, 0.35f);

    /// <summary>0 waiting for the first tap, 1 testing, 2 done, 3 leaving.</summary>
    public int status;
    public int lastTip, testCnt, testCnt2;
    public bool tested;
    public float delay, single_delay, temp_delay, display_delay;
    public float display_width, max_width;

    /// <summary>The scene's other music players and clocks, silenced while the test runs.</summary>
    public readonly List<(MusicPlayer player, float volume)> capture = new();
    private readonly List<AudioUpdate> capturedClocks = new();

    /// <summary>Rounds counted into <see cref="delay"/>, repeats of a skipped round included.</summary>
    private int counted;

    /// <summary>The measurement of each round in which the player tapped, for the spread.</summary>
    private readonly List<float> taps = new();
    private bool haveMeasurement;
    private bool released;
    private int startFrame;

    static DelayManager()
    {
        Engine.Resetting += static () => Current = null;
    }

    /// <summary>The tap test on the screen, while there is one: the screen below leaves the keys alone.</summary>
    public static DelayManager? Current { get; private set; }

    /// <summary>Raised once the screen has played its way out (stored or not).</summary>
    public event Action? Left;

    /// <summary>The spread (standard deviation, ms) of the measured rounds; 0 with fewer than two.</summary>
    public float Spread => SpreadOf(taps);

    /// <summary>Whether leaving stored the result.</summary>
    public bool Stored { get; private set; }

    protected override void Awake() => Current = this;

    protected override void Start()
    {
        // Keys go to the test now, not to a field or button selected below it.
        EventSystem.Current?.SetSelected(null);
        max_width = progress.SizeDelta.X;
        SetBarWidth(0f);
        CaptureAudios();
        startFrame = RuntimeTime.FrameCount;
        if (DoneTip != null) DoneTip.SetActive(false);
        if (SpreadText != null) SpreadText.Value = "";
        if (RoundText != null) RoundText.Value = "";
    }

    protected override void OnDestroy()
    {
        ReleaseAudios();
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        // The press that opened the screen is not its first tap.
        if (RuntimeTime.FrameCount <= startFrame) return;
        if (status is 0 or 1 or 2 && Input.GetKeyDown(Key.Escape))
        {
            Leave(store: false);
            return;
        }
        bool pressed = DelayTaps.Pressed(out double at);
        switch (status)
        {
            case 0:
                if (!pressed) return;
                status = 1;
                Audio.Loop = true;
                Audio.Play();
                DelayText.Value = Caption(0f);
                if (StartTip != null) StartTip.SetActive(false);
                ShowRound();
                return;
            case 1:
                Testing(pressed, at);
                return;
            case 2:
                Done(pressed);
                return;
        }
    }

    private void Testing(bool pressed, double at)
    {
        float p = Audio.Time;
        while (p >= lastTip * TipInterval && p < CycleEnd)
        {
            if (lastTip <= 2)
            {
                if (lastTip < SndTip.Length) SndTip[lastTip].Play(TipState);
                if (lastTip == 0) tested = false;
            }
            lastTip++;
        }
        if (p >= CycleEnd && lastTip > 1)
        {
            lastTip = 0;
            EndCycle();
            if (status == 2) return;
        }
        if (pressed)
        {
            if (!tested) testCnt2++;
            else taps.RemoveAt(taps.Count - 1); // a later tap of the same round replaces its measurement
            single_delay = (AudioUpdate.TimeAt(at) - ExpectedBeat) * 1000f;
            taps.Add(single_delay);
            haveMeasurement = true;
            SndPlayer.Play("hit", SndPlayer.SndPlayerVolumePreset.Sound);
            temp_delay = MathF.Round((delay + single_delay) / (counted + 1)) + 0f; // + 0: never a stored "-0"
            tested = true;
            ShowSpread();
        }
        EaseDisplay();
        SetBarWidth(Ease(display_width, max_width * Math.Min(testCnt, 4) * 0.25f));
    }

    private void EndCycle()
    {
        // A round without a tap counts the last measurement again; before any there is nothing to count.
        if (tested || haveMeasurement)
        {
            delay += single_delay;
            counted++;
            temp_delay = MathF.Round(delay / counted) + 0f;
        }
        int before = testCnt;
        testCnt++;
        if (before == Cycles - 1)
        {
            status = 2;
            if (DoneTip != null) DoneTip.SetActive(true);
            ReleaseAudios();
            Audio.Stop();
            ShowSpread();
            ShowTapped();
            return;
        }
        ShowRound();
    }

    private void Done(bool pressed)
    {
        // The shown value settles quickly, and exactly, on what will be stored.
        display_delay = Ease(display_delay, temp_delay, SettleShare);
        if (MathF.Abs(display_delay - temp_delay) < 0.5f) display_delay = temp_delay;
        DelayText.Value = Caption(display_delay);
        SetBarWidth(Ease(display_width, 0f));
        if (ProgressGraphic != null && max_width > 0f)
        {
            Color c = ProgressGraphic.Color;
            ProgressGraphic.Color = new Color(c.r, c.g, c.b, display_width * BarFadeOpacity / max_width);
        }
        if (pressed) Leave(store: true);
    }

    /// <summary>Plays the way out; a finished test stores its result first.</summary>
    public void Leave(bool store)
    {
        if (status == 3) return;
        if (store)
        {
            Settings.Delay = temp_delay;
            Settings.DelayTestSpread = Spread;
            Stored = true;
            DelayText.Value = Caption(temp_delay);
        }
        if (DoneTip != null) DoneTip.SetActive(false);
        status = 3;
        Audio.Stop();
        ReleaseAudios();
        if (ScreenAnimator != null && ScreenAnimator.HasState(QuitState)) ScreenAnimator.Play(QuitState);
        else Vanish();
    }

    /// <summary>The end of the way out: the screen goes.</summary>
    public void Vanish()
    {
        Left?.Invoke();
        Left = null;
        Destroy(GameObject);
    }

    /// <summary>Silences every other music player of the scene (and pauses its clocks) for the test.</summary>
    private void CaptureAudios()
    {
        var players = new List<MusicPlayer>();
        var clocks = new List<AudioUpdate>();
        Collect(SceneManager.ActiveScene, players, clocks);
        Collect(SceneManager.PersistentScene, players, clocks);
        foreach (MusicPlayer player in players)
        {
            if (player == Audio) continue;
            capture.Add((player, player.Volume));
            player.Volume = 0f;
        }
        AudioUpdate? own = Audio.GetComponent<AudioUpdate>();
        foreach (AudioUpdate clock in clocks)
        {
            if (clock == own || !clock.Enabled) continue;
            clock.Enabled = false;
            capturedClocks.Add(clock);
        }
        if (own != null && own.Enabled && AudioUpdate.Instance != own)
        {
            // The clock of the screen below steps no more: this one takes over.
            own.Enabled = false;
            own.Enabled = true;
        }
    }

    private static void Collect(Scene scene, List<MusicPlayer> players, List<AudioUpdate> clocks)
    {
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsDestroyed) continue;
            roots[i].GetComponentsInChildren(players, includeInactive: true);
            roots[i].GetComponentsInChildren(clocks, includeInactive: true);
        }
    }

    /// <summary>Gives the silenced players their volume back and the screen below its clock.</summary>
    public void ReleaseAudios()
    {
        if (released) return;
        released = true;
        foreach ((MusicPlayer player, float volume) in capture)
        {
            if (!player.GameObject.IsDestroyed) player.Volume = volume;
        }
        capture.Clear();
        foreach (AudioUpdate clock in capturedClocks)
        {
            if (!clock.GameObject.IsDestroyed) clock.Enabled = true;
        }
        capturedClocks.Clear();
    }

    private void EaseDisplay()
    {
        display_delay = Ease(display_delay, temp_delay);
        DelayText.Value = Caption(display_delay);
    }

    /// <summary>
    /// One frame's step of a shown value towards its target: by default a sixtieth of the way at 60 frames a second, and
    /// the same pace in seconds at any other frame rate (a step that grew with the frame rate would overshoot
    /// and run away on a fast display).
    /// </summary>
    public static float Ease(float shown, float target, float shareAt60 = 1f / 60f)
    {
        float dt = RuntimeTime.UnscaledDeltaTime;
        if (!(dt > 0f)) return shown;
        float share = 1f - MathF.Pow(1f - shareAt60, dt * 60f);
        return shown + (target - shown) * share;
    }

    /// <summary>"+30 <b>ms</b>", "-12 <b>ms</b>": the value rounded, ties to even, with a plus from 0 up.</summary>
    public static string Caption(float ms)
    {
        float rounded = MathF.Round(ms);
        if (rounded == 0f) rounded = 0f; // no "-0"
        string number = rounded.ToString("0", CultureInfo.InvariantCulture);
        return (rounded >= 0f ? "+" : "") + number + " <b>ms</b>";
    }

    /// <summary>Population standard deviation of the measurements, in ms; 0 for fewer than two.</summary>
    public static float SpreadOf(IReadOnlyList<float> values)
    {
        if (values.Count < 2) return 0f;
        double mean = 0;
        for (int i = 0; i < values.Count; i++) mean += values[i];
        mean /= values.Count;
        double sum = 0;
        for (int i = 0; i < values.Count; i++) sum += (values[i] - mean) * (values[i] - mean);
        return (float)Math.Sqrt(sum / values.Count);
    }

    private void SetBarWidth(float width)
    {
        display_width = width;
        progress.SizeDelta = new System.Numerics.Vector2(Math.Max(width, 0f), progress.SizeDelta.Y);
    }

    private void ShowRound()
    {
        if (RoundText == null) return;
        string format = Localization.Get("Delay.TapTest.Round");
        if (format == "Delay.TapTest.Round") format = "Round {0} / {1}";
        RoundText.Value = string.Format(CultureInfo.InvariantCulture, format, Math.Min(testCnt + 1, Cycles), Cycles);
    }

    /// <summary>At the end: how many rounds the result is made of.</summary>
    private void ShowTapped()
    {
        if (RoundText == null) return;
        string format = Localization.Get("Delay.TapTest.Tapped");
        if (format == "Delay.TapTest.Tapped") format = "{0} of {1} rounds tapped";
        RoundText.Value = string.Format(CultureInfo.InvariantCulture, format, testCnt2, Cycles);
    }

    private void ShowSpread()
    {
        if (SpreadText == null) return;
        if (taps.Count < 2)
        {
            SpreadText.Value = "";
            return;
        }
        float spread = Spread;
        bool wide = spread > SpreadWarning;
        string key = wide ? "Delay.TapTest.SpreadWarning" : "Delay.TapTest.Spread";
        string format = Localization.Get(key);
        if (format == key) format = wide ? "± {0} ms: uneven taps, the result may be off" : "± {0} ms";
        SpreadText.Value = string.Format(CultureInfo.InvariantCulture, format, MathF.Round(spread).ToString("0", CultureInfo.InvariantCulture));
        SpreadText.Color = wide ? WarningColor : SpreadColor;
    }
}
