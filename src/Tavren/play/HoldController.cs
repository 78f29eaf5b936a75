using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// A note hit like a tap and then held until its end. Its body stretches from the line (or its head) to its
/// tail; while held an overlay takes over from the normal picture.
/// </summary>
public sealed class HoldController : HitObject
{
    /// <summary>Seconds the overlay takes to come in fully (and to fade out again).</summary>
    public const float ActiveFadeTime = 0.4f;

    /// <summary>The "being held" overlay and its object (set by the template).</summary>
    public SpriteRenderer ActiveRender = null!;
    public GameObject ActiveObject = null!;

    /// <summary>The head drawn at the start of the body; it follows the body's colour and picture kind.</summary>
    public SpriteRenderer? HeadRender;

    /// <summary>Head pictures matching <see cref="HitObject.DefaultSprite"/>, DoubleSprite, DefaultAPSprite, DoubleAPSprite.</summary>
    public Sprite?[] HeadSprites = new Sprite?[4];

    /// <summary>The hold's thickness along the flow in local units: the shortest it is ever drawn.</summary>
    public float DrawerHeight = 0.75f;

    /// <summary>What the body reaches past the tail's position, so the tail ends in a full cap.</summary>
    public float EndCap = 0.75f;

    public float activeTime;
    public bool isActive;

    /// <summary>Game time at which the hold was last let go; −1 while a finger counts as holding.</summary>
    public float leaveTime = -1f;

    private float drawnLength = float.NaN;
    private Sprite? lastBodySprite;

    public HoldController() => Type = HitType.Hold;

    /// <summary>New head pictures (a theme's); the head takes the one of its variant when next drawn.</summary>
    public void SetHeadSprites(Sprite?[] heads)
    {
        int n = Math.Min(heads.Length, HeadSprites.Length);
        for (int i = 0; i < n; i++) HeadSprites[i] = heads[i];
        lastBodySprite = null;
    }

    /// <summary>The body's current length along the flow, in local units.</summary>
    public float DrawerLength => DrawnObject.Transform.LocalScale.X;

    protected override JudgeStatus Judge(HitInput.InputData input)
    {
        if (input.Status != HitInput.InputStatus.FirstFrame || input.Occupied != null) return JudgeStatus.None;
        return new JudgeStatus(occupyInput: true, disconnect: false, canJudge: true, pendingInput: false, HitStatus.Wait);
    }

    /// <summary>
    /// While held: keep on, completed once past the end. Let go with more than <see cref="JudgeWindows.HoldValid"/>
    /// to go: missed unless held again within <see cref="JudgeWindows.HoldLeave"/>; let go nearer the end: completed.
    /// </summary>
    protected override JudgeStatus Keep(bool valid)
    {
        float t = AudioUpdate.Time;
        bool active;
        HitStatus next;
        if (valid || Mods.Cache[(int)Mods.Mod.AutoPlay])
        {
            leaveTime = -1f;
            active = true;
            next = HitStatus.Keep;
        }
        else
        {
            active = false;
            // Counted from the finger's own lift, and decided at the moment the grace ran out, not at the frame
            // that noticed: a frame's step must not turn a let-go hold into a completed one.
            if (leaveTime < 0f) leaveTime = HitInput.LeftAt(t);
            float graceEnd = leaveTime + JudgeWindows.HoldLeave;
            if (t <= graceEnd) next = To - t > JudgeWindows.HoldValid ? HitStatus.Keep : HitStatus.Completed;
            else next = To - graceEnd > JudgeWindows.HoldValid ? HitStatus.Missed : HitStatus.Completed;
        }
        if (t > To) next = HitStatus.Completed;

        if (active && !isActive && !ActiveObject.ActiveSelf)
        {
            ActiveObject.SetActive(true);
            ActiveRender.Color = new Color(1f, 1f, 1f, activeTime / 0.2f);
            SetLength(ActiveObject.Transform, DrawerLength);
        }
        isActive = active;

        if (next is not (HitStatus.Completed or HitStatus.Missed)) return new JudgeStatus(false, false, false, false, next);
        ReleaseEffect();
        return new JudgeStatus(false, true, false, false, next);
    }

    /// <summary>Leaves the held effect behind on the line to fade out and go back to its pool.</summary>
    private void ReleaseEffect()
    {
        RecyclableObject? effect = BindEffect;
        if (effect == null) return;
        if (!effect.GameObject.IsDestroyed)
        {
            effect.Transform.SetParent(Transform.Parent, worldPositionStays: true);
            effect.RecycleTimeOut = 0.5f;
            if (BindEffectEmitter != null) BindEffectEmitter.Emitting = false;
        }
        BindEffect = null;
        BindEffectEmitter = null;
    }

    protected override bool IsGraphActive(float gameTime)
    {
        if (x < 0f && From <= gameTime) x = 0f; // the head stays on the line
        ApplyPositionOverride();
        if (x > LineController.MoveArea) return false;
        return IsFake || gameTime - To <= JudgeWindows.Bad;
    }

    protected override void UpdateGraphics(float chartTime, float gameTime)
    {
        ApplyOwnAnimation();

        float tail = DistanceCalculator.CalculateY(ToY, chartTime);
        float head = FromY.LastCalculatedY;
        float w = flowspeed * (tail - MathF.Max(head, 0f)) * 5f + EndCap;
        if (!(w >= DrawerHeight)) w = DrawerHeight;

        if (Status is HitStatus.UnHit or HitStatus.AutoHit) ApplyInvisible(gameTime);
        ApplyPlayFade(gameTime);
        if (MathF.Abs(w - DrawerHeight) < 0.0001f && To <= gameTime)
            alpha *= 1f - MathF.Min((gameTime - To) / JudgeWindows.Bad, 1f);
        if (Mods.Cache[(int)Mods.Mod.Dance] && !IsFake) y += MathF.Sin(x / 10f + Index) * MathF.Max(x, 0f) / LineController.MoveArea * 20f;

        if (ActiveObject.ActiveSelf)
        {
            float dt = Runtime.Time.DeltaTime;
            activeTime = Math.Clamp(activeTime + (isActive ? dt : -dt), 0f, ActiveFadeTime);
            float r = activeTime / ActiveFadeTime;
            ActiveRender.Color = new Color(1f, 1f, 1f, MathF.Min(2f * r, 1f) * alpha);
            alpha *= 1f - MathF.Max((r - 0.5f) * 2f, 0f);
            SetLength(ActiveObject.Transform, w);
            if (activeTime <= 0f && !isActive) ActiveObject.SetActive(false);
        }

        if (!(MathF.Abs(w - drawnLength) <= 0.0001f))
        {
            drawnLength = w;
            SetLength(DrawnObject.Transform, w);
        }
        ApplyGraphics(this, SelfTransform, Drawer, CullPolicy);
        if (Status == HitStatus.Missed)
        {
            Color tint = new(0.9f, 0.7f, 0.7f, alpha);
            if (Drawer.Color != tint)
            {
                Drawer.Color = tint;
                lstColor = tint;
            }
        }
        FollowHead();
    }

    private static void SetLength(Transform t, float length)
    {
        System.Numerics.Vector3 s = t.LocalScale;
        if (s.X != length) t.LocalScale = new System.Numerics.Vector3(length, s.Y, s.Z);
    }

    /// <summary>The head takes the body's colour, on/off state and matching picture.</summary>
    private void FollowHead()
    {
        SpriteRenderer? headRender = HeadRender;
        if (headRender == null) return;
        if (headRender.Color != Drawer.Color) headRender.Color = Drawer.Color;
        if (headRender.Enabled != Drawer.Enabled) headRender.Enabled = Drawer.Enabled;
        Sprite? body = Drawer.Sprite;
        if (ReferenceEquals(body, lastBodySprite)) return;
        lastBodySprite = body;
        int variant = ReferenceEquals(body, DoubleSprite) ? 1
            : ReferenceEquals(body, DefaultAPSprite) ? 2
            : ReferenceEquals(body, DoubleAPSprite) ? 3 : 0;
        Sprite? head = HeadSprites[variant] ?? HeadSprites[0];
        if (head != null) headRender.Sprite = head;
    }
}
