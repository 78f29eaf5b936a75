using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// One playable note on a judgement line. The loader sets its times, kind and flags and calls
/// <see cref="Initialize"/>; every frame <see cref="UpdateAllStatus"/> places, shows, fades and culls all notes;
/// judgement asks each note for its answer to a touch (<see cref="TryJudge"/>) or to a held finger
/// (<see cref="TryKeep"/>) and moves its <see cref="Status"/>.
/// </summary>
/// <remarks>
/// The note's local frame is its line's: x is the distance still to travel along the flow direction (the
/// line's local x axis), y the sideways position along the line.
/// </remarks>
public abstract class HitObject : ChartAnimator, IThemedNote
{
    /// <summary>Layer values of <see cref="LayerCache"/>: not yet decided, shown, hidden.</summary>
    public const int LayerUnset = -1;
    public const int LayerShown = 0;
    public const int LayerHidden = 6;

    /// <summary>A real note still fades this long (seconds) after passing its line unhit.</summary>
    private const float PastLineFade = 0.155f;

    static HitObject()
    {
        Engine.Resetting += static () =>
        {
            All.Clear();
            Cache = null;
            NoteWindow.Reset();
        };
    }

    /// <summary>Every note of the current chart, in creation order.</summary>
    public static readonly List<HitObject> All = new();

    /// <summary>A snapshot of <see cref="All"/> that the frame pass walks; rebuilt when absent or out of date.</summary>
    public static HitObject[]? Cache;

    /// <summary>The names of the kinds, by <see cref="HitType"/> value.</summary>
    public static readonly string[] HitName = { "Tap", "Hold", "Drag" };

    public bool IsAlwaysPerfect;
    public bool IsFake;
    public HitType Type;

    /// <summary>The note's position in the chart (and the index its events address).</summary>
    public int Index;

    /// <summary>Start and end, in game seconds (the player's delay included); equal for taps and drags.</summary>
    public float From;
    public float To;

    public HitStatus Status = HitStatus.UnHit;
    public JudgeLevel JudgeLevel;

    /// <summary>Signed timing error of the judgement in seconds; negative is early.</summary>
    public float JudgeBias;

    public bool SndPlayed;

    /// <summary>Distance of the note's start and of its end (holds) from the line.</summary>
    public readonly DistanceCalculator FromY = new();
    public readonly DistanceCalculator ToY = new();

    private LineController? line;

    /// <summary>The line the note travels to; setting it marks the note ready.</summary>
    public LineController? Line
    {
        get => line;
        set
        {
            line = value;
            LineReady = value != null;
        }
    }

    public bool LineReady;

    // A judgement deferred until the note's own time, because the touch that hit it had caught a drag.
    public bool IsPendingJudge;
    public JudgeStatus PendingStatus;
    public HitInput.InputData? PendingInputData;
    public float PendingBias;

    /// <summary>Pictures for the plain note, the note of a chord, and the always-perfect forms of both.</summary>
    public Sprite? DefaultSprite;
    public Sprite? DoubleSprite;
    public Sprite? DefaultAPSprite;
    public Sprite? DoubleAPSprite;

    /// <summary>The effect shown while a hold is held, and its particles.</summary>
    public RecyclableObject? BindEffect;
    public ParticleEmitter? BindEffectEmitter;

    /// <summary>The picture of the note and the child object that carries it (set by the template).</summary>
    public SpriteRenderer Drawer = null!;
    public GameObject DrawnObject = null!;

    /// <summary>The note's own placement.</summary>
    public Transform SelfTransform = null!;

    public int LayerCache = LayerUnset;

    /// <summary>Where the note stands in judgement's sorted list; set by judgement.</summary>
    internal int JudgeIndex = -1;

    private bool registered;

    /// <summary>A note's position events are in its line's local units, scaled by the line's size.</summary>
    protected HitObject() => calType = Enums.PositionCalculationType.Notes;

    public string HitTypeName => HitName[(int)Type];

    // Theme skins reach the note's pictures through these.
    HitType IThemedNote.Type => Type;

    Sprite? IThemedNote.DefaultSprite { get => DefaultSprite; set => DefaultSprite = value; }

    Sprite? IThemedNote.DoubleSprite { get => DoubleSprite; set => DoubleSprite = value; }

    Sprite? IThemedNote.DefaultAPSprite { get => DefaultAPSprite; set => DefaultAPSprite = value; }

    Sprite? IThemedNote.DoubleAPSprite { get => DoubleAPSprite; set => DoubleAPSprite = value; }

    Sprite? IThemedNote.ShownSprite { get => Drawer.Sprite; set => Drawer.Sprite = value; }

    void IThemedNote.SetActiveSprite(Sprite? sprite)
    {
        if (this is HoldController hold) hold.ActiveRender.Sprite = sprite;
    }

    void IThemedNote.SetHeadSprites(Sprite?[] heads)
    {
        if (this is HoldController hold) hold.SetHeadSprites(heads);
    }

    /// <summary>
    /// Called by the loader once the note's fields are set: registers the note, takes its default picture
    /// from the drawer and applies its (still invisible) graphics once.
    /// </summary>
    public virtual void Initialize()
    {
        SelfTransform = Transform;
        if (!registered)
        {
            registered = true;
            All.Add(this);
        }
        DefaultSprite = Drawer.Sprite;
        if (!DrawnObject.ActiveSelf) DrawnObject.SetActive(true);
        alpha = 0f;
        InitializeAnimator(Drawer.Color);
        ApplyGraphics(this, SelfTransform, Drawer, CullPolicy);
    }

    /// <summary>The cull policy of this note's drawing: fakes are not moved while invisible.</summary>
    protected AnimationCullPolicy CullPolicy => IsFake ? AnimationCullPolicy.FakeNotes : AnimationCullPolicy.Notes;

    /// <summary>The note's answer to a touch; the base answers nothing.</summary>
    public JudgeStatus TryJudge(HitInput.InputData input) => Judge(input);

    /// <summary>The note's answer to whether a finger holds it; the base answers nothing.</summary>
    public JudgeStatus TryKeep(bool valid) => Keep(valid);

    protected virtual JudgeStatus Judge(HitInput.InputData input) => JudgeStatus.None;

    protected virtual JudgeStatus Keep(bool valid) => JudgeStatus.None;

    protected override void OnDestroy()
    {
        All.Remove(this);
        Cache = null;
    }

    /// <summary>The per-frame pass over the notes: distance, visibility and graphics of those that could be seen.</summary>
    public static void UpdateAllStatus()
    {
        if (Cache == null || Cache.Length != All.Count) Cache = All.ToArray();
        // Notes are drawn at the time the visual offset asks for; judgement reads the clock itself.
        float gameTime = AudioUpdate.Time - BeatmapLoader.VisualOffset;
        float chartTime = gameTime - BeatmapLoader.Delay;
        float flowFactor = BeatmapLoader.FlowSpeed / PlaySession.Current.UserScale;
        NoteWindow.Update(Cache, chartTime, gameTime, flowFactor, StageMetrics.Current.HFactor);
    }

    /// <summary>
    /// A tap or drag that is done and already hidden stays hidden until a retry gives it back its status:
    /// half a chart's notes need no pass at all by its middle.
    /// </summary>
    internal bool DoneAndHidden => LayerCache == LayerHidden && Type != HitType.Hold && Status is HitStatus.Completed or HitStatus.Missed;

    internal void UpdateStatus(float chartTime, float gameTime, float flowFactor)
    {
        LineController l = line!;
        ChartAnimationCalculator? c = BindCalculator;
        float f;
        if (c != null)
        {
            c.LineScale = l.scale;
            f = c.Value(AnimationKey.FlowSpeed, l.FlowSpeed);
        }
        else
        {
            f = l.FlowSpeed;
        }
        flowspeed = f * flowFactor;
        x = DistanceCalculator.CalculateY(FromY, chartTime) * flowspeed * 5f;

        if (!IsGraphActive(gameTime))
        {
            if (LayerCache != LayerHidden)
            {
                GameObject.SetActive(false);
                LayerCache = LayerHidden;
            }
            return;
        }
        l.ActiveNoteCount++;
        UpdateGraphics(chartTime, gameTime);
        if (LayerCache != LayerShown)
        {
            GameObject.SetActive(true);
            LayerCache = LayerShown;
        }
    }

    /// <summary>Replaces the distance by the note's own position events, when it has them.</summary>
    protected void ApplyPositionOverride()
    {
        ChartAnimationCalculator? c = BindCalculator;
        if (c == null) return;
        if (c.IsEventDefined(AnimationKey.PositionY)) x = c.Value(AnimationKey.PositionY, x);
        if (c.IsEventDefined(AnimationKey.RelativeY)) x += c.Value(AnimationKey.RelativeY, 0f);
    }

    /// <summary>Whether the note is drawn this frame (taps and drags; holds have their own rule).</summary>
    protected virtual bool IsGraphActive(float gameTime)
    {
        ApplyPositionOverride();
        return x <= LineController.MoveArea && Status is not (HitStatus.Completed or HitStatus.Missed);
    }

    /// <summary>Tap and drag graphics.</summary>
    protected virtual void UpdateGraphics(float chartTime, float gameTime)
    {
        ApplyOwnAnimation();
        ApplyInvisible(gameTime);
        ApplyPlayFade(gameTime);
        if (x < 0f)
        {
            if (IsFake) alpha = 0f;
            float a = MathF.Min((gameTime - From) / PastLineFade, 1f);
            if (a >= 0f) alpha *= 1f - a;
        }
        if (Mods.Cache[(int)Mods.Mod.Dance] && !IsFake) y += x / LineController.MoveArea * 20f * MathF.Sin(x / 10f + Index);
        ApplyGraphics(this, SelfTransform, Drawer, CullPolicy);
    }

    /// <summary>Resting values, the note's own events, and its line's whole transparency.</summary>
    protected void ApplyOwnAnimation()
    {
        alpha = 1f;
        scale = 1f;
        y = 0f;
        rotation = 0f;
        ChartAnimationCalculator? c = BindCalculator;
        if (c != null)
        {
            y = c.Value(AnimationKey.PositionX, 0f) + c.Value(AnimationKey.RelativeX, 0f);
            alpha = c.Value(AnimationKey.Transparency, 1f);
            scale = c.Value(AnimationKey.Size, 1f);
            rotation = c.Value(AnimationKey.Rotation, 0f);
        }
        ChartAnimationCalculator? lc = line!.BindCalculator;
        if (lc != null) alpha *= lc.Value(AnimationKey.WholeTransparency, 1f);
    }

    /// <summary>
    /// The vanishing modifier: a real note is fully visible until 0.37 k seconds before its time and gone
    /// 0.2 k seconds before it, k growing as the note moves slower or its line is drawn smaller. A line that
    /// does not flow keeps its notes.
    /// </summary>
    protected void ApplyInvisible(float gameTime)
    {
        if (!Mods.Cache[(int)Mods.Mod.Invisible] || IsFake) return;
        LineController l = line!;
        if (l.FlowSpeed == 0f || flowspeed == 0f || l.scale == 0f) return;
        float k = 9f / flowspeed / (l.scale / 0.3f);
        alpha *= Math.Clamp((From - gameTime - 0.2f * k) / (0.17f * k), 0f, 1f);
    }

    /// <summary>The fail fade, and the fade-out once the result is shown.</summary>
    protected void ApplyPlayFade(float gameTime)
    {
        if (HitResult.Instance.Status == ResultStatus.Failed) alpha *= 1f - GamePlayLoops.DeadAniPro;
        // The end fade runs on the clock, as the moment it started was taken from it.
        if (GamePlayAdapter.Instance is { ChartFinished: true } adapter)
            alpha *= 1f - Math.Clamp(AudioUpdate.Time - adapter.ChartFinishedTime, 0f, 1f);
    }
}
