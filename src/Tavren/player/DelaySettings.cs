using System.Globalization;
using System.Numerics;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// The manual delay panel: a note slides along a track towards a judgement marker over a looping beat, and
/// flashes and clicks where a play would judge it. The player moves the marker, types a value or steps it by
/// 5 ms until the click falls on the beat; every change is stored at once. A second value, the visual offset,
/// moves where the note is drawn without moving its click, for a screen that shows the picture late.
/// </summary>
/// <remarks>
/// The track's units: the note covers 1700 of them a second and reaches the marker's resting place (0) at 1.0 s
/// of the loop, where the beat is; 1 ms of delay puts the marker 1.7 units further left.
/// </remarks>
public sealed class DelaySettings : Component
{
    public const int FromStore = -1, FromMarker = 0, FromField = 1, FromValue = 2;

    /// <summary>Track units the note covers per second.</summary>
    public const float UnitsPerSecond = 1700f;

    public const float MaxDelay = 800f;
    public const float Step = 5f;

    public const string SparklePool = "DelaySparkle";
    public const string HintPool = "HintLine";
    public const string CloseState = "ClosePanel";

    // Set by the screen.
    public Animator? Panel;
    public InputField DelayInput = null!;
    public RectTransform Note = null!;
    public RectTransform Line = null!;
    public string HintLine = "";
    public string PerfectSprinkle = "";
    public MusicPlayer BGM = null!;

    /// <summary>Where hint marks and sparkles are placed (the track).</summary>
    public Transform parent = null!;

    /// <summary>The visual offset's field; optional.</summary>
    public InputField? VisualInput;

    public float delay;
    public float visualOffset;
    public bool hit;
    public bool applying;
    public readonly List<GameObject> Lines = new();

    private readonly List<(MusicPlayer player, float volume)> quietened = new();
    private bool quietenPending;
    private AudioUpdate? clock;

    protected override void Awake()
    {
        clock = BGM.GetComponent<AudioUpdate>();
        if (PerfectSprinkle.Length > 0)
        {
            RecyclableObject.Register(SparklePool, PerfectSprinkle);
            RecyclableObject.Prepare(SparklePool, 10);
        }
        if (HintLine.Length > 0)
        {
            RecyclableObject.Register(HintPool, HintLine);
            RecyclableObject.Prepare(HintPool, 10);
        }
        UpdateDelay(FromStore);
        UpdateVisualOffset(FromStore);
    }

    protected override void OnEnable()
    {
        for (int i = 0; i < Lines.Count; i++) Hide(Lines[i]);
        hit = false;
        Note.GameObject.SetActive(true);
        // After the scene's own music has started and taken its volume (in its first frame), not before.
        quietenPending = true;
        BGM.Loop = true;
        BGM.Time = 0f;
        BGM.Play();
    }

    protected override void OnDisable()
    {
        BGM.Stop();
        quietenPending = false;
        foreach ((MusicPlayer player, float volume) in quietened)
        {
            // A volume set meanwhile (the music slider is beside the panel) stands.
            if (!player.GameObject.IsDestroyed && player.Volume == 0f) player.Volume = volume;
        }
        quietened.Clear();
    }

    /// <summary>Reads the delay from the marker, the field, the value itself or the store, keeps it whole and within ±800, and stores it.</summary>
    public void UpdateDelay(int source)
    {
        if (applying) return;
        applying = true;
        try
        {
            float value = source switch
            {
                FromMarker => Line.AnchoredPosition.X / UnitsPerSecond * -1000f,
                FromField => FieldValue(DelayInput),
                FromValue => delay,
                _ => Settings.Delay,
            };
            delay = Math.Clamp(MathF.Truncate(value), -MaxDelay, MaxDelay);
            Line.AnchoredPosition = new Vector2(delay * UnitsPerSecond / -1000f, Line.AnchoredPosition.Y);
            DelayInput.SetTextWithoutNotify(Whole(delay));
            Settings.Delay = delay;
        }
        finally
        {
            applying = false;
        }
    }

    public void PlusDelay()
    {
        delay += Step;
        UpdateDelay(FromValue);
    }

    public void MinusDelay()
    {
        delay -= Step;
        UpdateDelay(FromValue);
    }

    /// <summary>The visual offset from its field, the value or the store: whole, within ±300, stored.</summary>
    public void UpdateVisualOffset(int source)
    {
        float value = source switch
        {
            FromField when VisualInput != null => FieldValue(VisualInput),
            FromValue => visualOffset,
            FromStore => Settings.VisualOffset,
            _ => visualOffset,
        };
        visualOffset = Settings.ClampVisualOffset(MathF.Truncate(value));
        VisualInput?.SetTextWithoutNotify(Whole(visualOffset));
        Settings.VisualOffset = visualOffset;
    }

    public void PlusVisualOffset()
    {
        visualOffset += Step;
        UpdateVisualOffset(FromValue);
    }

    public void MinusVisualOffset()
    {
        visualOffset -= Step;
        UpdateVisualOffset(FromValue);
    }

    /// <summary>Stores the delay and closes the panel.</summary>
    public void Commit()
    {
        Settings.Delay = delay;
        Panel?.Play(CloseState);
    }

    /// <summary>A field's whole number; an empty field shows "0", anything else that is no whole number counts as 0.</summary>
    private static float FieldValue(InputField field)
    {
        string text = field.Text.Trim();
        if (text.Length == 0)
        {
            field.SetTextWithoutNotify("0");
            return 0f;
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0f;
    }

    private static string Whole(float value) => ((int)value).ToString(CultureInfo.InvariantCulture);

    protected override void LateUpdate()
    {
        if (quietenPending)
        {
            quietenPending = false;
            QuietenOthers();
        }
        // While another screen has the clock (the tap test over this panel), the note waits.
        if (clock == null || AudioUpdate.Instance != clock) return;
        float r = AudioUpdate.RawTime;
        float drawn = r - visualOffset / 1000f;
        Note.AnchoredPosition = new Vector2((1f - drawn) * UnitsPerSecond, Note.AnchoredPosition.Y);

        if (hit)
        {
            if (BGM.Time < 0.1f)
            {
                hit = false;
                Note.GameObject.SetActive(true);
            }
        }
        else if (r - (delay / 1000f + 1f) >= 0.001f)
        {
            hit = true;
            if (!Settings.NoHitSnd)
            {
                GameSettings.NoHitSnd = false;
                GameSettings.HitSndSet = Settings.HitSndPress;
                HitJudge.PlayHitSnd(HitType.Tap, JudgeLevel.Exact);
            }
            if (RecyclableObject.IsRegistered(SparklePool))
            {
                GameObject sparkle = RecyclableObject.Request(SparklePool, parent);
                RectTransform? rt = sparkle.RectTransform;
                if (rt != null)
                {
                    rt.AnchoredPosition = Note.AnchoredPosition;
                    rt.LocalScale = new Vector3(1.5f, 1.5f, 1f);
                }
                sparkle.SetActive(true);
            }
            Note.GameObject.SetActive(false);
        }

        // Typing into a field is not tapping.
        bool typing = DelayInput.IsFocused || VisualInput is { IsFocused: true };
        // Presses on the tap test over the panel are the test's.
        if (DelayManager.Current is { IsDestroyed: false }) return;
        if (DelayTaps.Pressed(out _, keys: !typing) && RecyclableObject.IsRegistered(HintPool))
        {
            GameObject mark = RecyclableObject.Request(HintPool, parent);
            RectTransform? rt = mark.RectTransform;
            if (rt != null) rt.AnchoredPosition = new Vector2(Note.AnchoredPosition.X, rt.AnchoredPosition.Y);
            mark.Transform.SetAsFirstSibling();
            mark.SetActive(true);
            if (!Lines.Contains(mark)) Lines.Add(mark);
        }
    }

    private static void Hide(GameObject mark)
    {
        if (mark.IsDestroyed) return;
        RecyclableObject? pooled = mark.GetComponent<RecyclableObject>();
        if (pooled != null) pooled.WaitForRecycle();
        else mark.SetActive(false);
    }

    /// <summary>
    /// The other music of the scene is silenced while the panel's beat plays (it plays on, silent, so it keeps
    /// its place through an audio output reopened meanwhile) and gets its volume back when the panel is hidden.
    /// </summary>
    private void QuietenOthers()
    {
        var players = new List<MusicPlayer>();
        foreach (Scene scene in new[] { SceneManager.ActiveScene, SceneManager.PersistentScene })
        {
            IReadOnlyList<GameObject> roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                if (!roots[i].IsDestroyed) roots[i].GetComponentsInChildren(players);
            }
        }
        foreach (MusicPlayer player in players)
        {
            if (player == BGM || player.Volume == 0f) continue;
            quietened.Add((player, player.Volume));
            player.Volume = 0f;
        }
    }
}
