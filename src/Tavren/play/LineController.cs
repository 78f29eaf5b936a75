using System.Globalization;
using System.Numerics;
using Tavren.Animation;
using Tavren.Chart;
using Tavren.Runtime;
using Tavren.Scoring;
using static Tavren.Animation.Enums;
using Color = Tavren.Runtime.Color;

namespace Tavren.Play;

/// <summary>
/// A judgement line: it moves, turns, scales and fades under the chart's events and carries its notes, which
/// travel along its local x axis (the flow direction) and reach it at their time. Its touch area tells which
/// lines a finger is on.
/// </summary>
/// <remarks>
/// Lines are created turned by <see cref="StartupRotation"/> (a quarter turn), so the local x axis points up
/// the screen and notes arrive from above; the line itself is drawn along its local y axis.
/// </remarks>
public sealed class LineController : ChartAnimator
{
    /// <summary>Notes farther than this from their line (local units) are not drawn.</summary>
    public const float MoveArea = 70.0f;

    static LineController()
    {
        Engine.Resetting += static () =>
        {
            Lines.Clear();
            Colliders.Clear();
        };
    }

    /// <summary>Every line of the current chart, in chart order (filled and emptied by the loader).</summary>
    public static readonly List<LineController> Lines = new();

    /// <summary>The line that owns each touch area.</summary>
    public static readonly Dictionary<BoxCollider2D, LineController> Colliders = new();

    /// <summary>The line's current flow speed; the loader creates every line with 9.</summary>
    public float FlowSpeed = 9f;

    /// <summary>Rotation in degrees the line has while no event turns it; the loader creates every line with 90.</summary>
    public float StartupRotation = 90f;

    /// <summary>The notes on this line, in chart order.</summary>
    public readonly List<HitObject> HitObjects = new();

    /// <summary>The two drawn parts: the line itself and its softer body (set by the template).</summary>
    public GameObject Line = null!;
    public GameObject LineBody = null!;

    /// <summary>The touch area (set by the template).</summary>
    public BoxCollider2D Collider = null!;

    /// <summary>Resting scale, position and flow speed, taken when the line was created.</summary>
    public float oScale;
    public float oX;
    public float oY;
    public float orFlow;

    /// <summary>Notes of this line drawn in the current frame.</summary>
    public int ActiveNoteCount;

    /// <summary>Set once the notes of this line have their distance calculators set up.</summary>
    public bool DistanceCalculatorSetup;

    /// <summary>The line's speed curve, built with the distance calculators; notes added later cut it too.</summary>
    public List<DistanceCalculator.SpeedTiming> SpeedTimings = DistanceCalculator.GetSpeedTimings(null);

    private SpriteRenderer lineRender = null!;
    private SpriteRenderer bodyRender = null!;
    private bool visibleCache;
    private Color initialColor;

    /// <summary>The colour the line was created with.</summary>
    public Color InitialColor => initialColor;

    /// <summary>
    /// Called by the loader when it creates the line: switches on the touch area and keeps it the same size
    /// on screen whatever note size the player chose (the line is drawn larger, its area is not).
    /// </summary>
    public void Initialize()
    {
        Collider.Enabled = true;
        float userScale = PlaySession.Current.UserScale;
        Collider.Offset /= userScale;
        Collider.Size /= userScale;
        Colliders[Collider] = this;
        lineRender = Line.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException("the line has no picture");
        bodyRender = LineBody.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException("the line body has no picture");
        calType = PositionCalculationType.WorldCamera;
        flowspeed = FlowSpeed;
        initialColor = lineRender.Color;
        InitializeAnimator(initialColor);
    }

    /// <summary>Takes the line's resting values from how the loader placed it.</summary>
    public void SetInitialValues()
    {
        Vector3 p = Transform.LocalPosition;
        oScale = Transform.LocalScale.X;
        oX = p.X;
        oY = p.Y;
        x = oX;
        y = oY;
        z = p.Z;
        scale = oScale;
        rotation = StartupRotation;
        // Without a rotation event the animator never turns the line, so it is turned here once.
        Transform.LocalRotationZ = StartupRotation;
        orFlow = FlowSpeed;
        w = 1f;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Initial Values: (x,y)=({0},{1}) rotation={2}", oX, oY, StartupRotation));
    }

    protected override void OnDestroy()
    {
        if (Collider != null && Colliders.TryGetValue(Collider, out LineController? owner) && owner == this) Colliders.Remove(Collider);
    }

    /// <summary>Builds every line's speed curve and cuts it for each of its notes (after all calculators are set up).</summary>
    public static void SetupDistanceCalculator()
    {
        float delay = BeatmapLoader.Delay;
        for (int i = 0; i < Lines.Count; i++)
        {
            LineController line = Lines[i];
            line.SpeedTimings = DistanceCalculator.GetSpeedTimings(line.BindCalculator);
            List<HitObject> notes = line.HitObjects;
            for (int j = 0; j < notes.Count; j++) line.SetupNote(notes[j], delay);
            line.DistanceCalculatorSetup = true;
        }
    }

    /// <summary>Cuts this line's speed curve at a note's start (and, for a hold, its end).</summary>
    public void SetupNote(HitObject note, float delay)
    {
        note.FromY.Initialize(SpeedTimings, note.From - delay);
        if (note.Type == HitType.Hold) note.ToY.Initialize(SpeedTimings, note.To - delay);
    }

    /// <summary>Before the notes: no note drawn yet this frame.</summary>
    public static void PreUpdateLineStatus()
    {
        List<LineController> lines = Lines;
        for (int i = 0; i < lines.Count; i++) lines[i].ActiveNoteCount = 0;
    }

    /// <summary>After the notes: every line's opacity, placement and flow speed.</summary>
    public static void UpdateLineStatus()
    {
        List<LineController> lines = Lines;
        float fade = HitResult.Instance.Status == ResultStatus.Failed ? 1f - GamePlayLoops.DeadAniPro : 1f;
        for (int i = 0; i < lines.Count; i++) lines[i].UpdateStatus(fade);
    }

    private void UpdateStatus(float fade)
    {
        ChartAnimationCalculator? c = BindCalculator;
        float head = 1f, body = 1f;
        if (c != null)
        {
            float whole = c.Value(AnimationKey.Transparency, 1f);
            head = whole * c.Value(AnimationKey.LineHeadTransparency, 1f);
            body = whole * c.Value(AnimationKey.LineBodyTransparency, 1f);
        }
        head *= fade;
        body *= fade;
        if (!visibleCache)
        {
            visibleCache = true;
            GameObject.SetActive(true);
        }

        if (c != null)
        {
            x = c.Value(AnimationKey.PositionX, oX) + c.Value(AnimationKey.RelativeX, 0f);
            y = c.Value(AnimationKey.PositionY, oY) + c.Value(AnimationKey.RelativeY, 0f);
            scale = c.Value(AnimationKey.Size, 1f) * oScale;
            rotation = c.Value(AnimationKey.Rotation, StartupRotation);
            FlowSpeed = c.Value(AnimationKey.FlowSpeed, orFlow);
        }
        else
        {
            x = oX;
            y = oY;
            scale = oScale;
            rotation = StartupRotation;
            FlowSpeed = orFlow;
        }
        flowspeed = FlowSpeed;
        alpha = head;
        w = body;
        ApplyGraphics(this, Transform, lineRender, AnimationCullPolicy.Lines);

        Color bodyColor = bodyRender.Color;
        if (MathF.Abs(bodyColor.a - body) > 0.0001f || bodyColor.r != 1f || bodyColor.g != 1f || bodyColor.b != 1f)
        {
            bodyRender.Color = new Color(1f, 1f, 1f, body);
            bool on = body > 0f;
            if (bodyRender.Enabled != on) bodyRender.Enabled = on;
        }
    }

    /// <summary>The line's position in the world, as judgement measures touches against it.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            Vector3 p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }
}
