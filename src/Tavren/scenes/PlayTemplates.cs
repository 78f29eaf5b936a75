/*
 * Registers a named builder for each object a play spawns, and holds the builders themselves.
 * Register passes Templates a function per name; each function assembles a root object, its
 * controller or pooling component and its child pictures, and returns the root. Sprites come from
 * PlayArt.Current when a builder runs, not when it is registered. Hit effects also carry an
 * EffectPlayer, which restarts in OnEnable and animates ring and flash in Update, so a reused
 * effect begins afresh each time it is enabled.
 */
using System.Numerics;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Scenes;

/// <summary>
/// The templates of a play, built in code: the judgement line, the three notes and the hit effects with
/// their pools' early/late indicator. The play scene calls <see cref="Register"/> before its loader runs.
/// </summary>
public static class PlayTemplates
{
    /// <summary>Drawing order: line glow, line, hold bodies, held overlays, hold heads, taps and drags, effects.</summary>
    public const int LineBodyOrder = 0;
    public const int LineOrder = 1;
    public const int HoldBodyOrder = 2;
    public const int HoldActiveOrder = 3;
    public const int HoldHeadOrder = 4;
    public const int NoteOrder = 5;
    /// <summary>
    /// An effect takes several orders upwards from here: ring +0, flash +1, sparks +2, and the
    /// early/late dot +3.
    /// </summary>
    public const int EffectOrder = 10;

    /// <summary>Touch area of a line in its local units before the line's scale: across the line, along it.</summary>
    public static readonly Vector2 TouchArea = new(16f, 120f);

    /// <summary>How far the line's pictures reach along it, in local units.</summary>
    public const float LineLength = 96f;

    /// <summary>
    /// The names are prefixes of the template names, as in "GoodSparkle" and "Good_Hold", so
    /// changing one changes the keys under which its effects are found.
    /// </summary>
    private static readonly (string name, Color color)[] Levels =
    {
        ("Perfect+", new Color(1f, 0.86f, 0.4f)),
        ("Perfect", new Color(0.56f, 0.77f, 0.99f)),
        ("Good", new Color(0.52f, 1f, 0.74f)),
        ("Bad", new Color(1f, 0.45f, 0.36f)),
    };

    private static readonly Color LightExactColor = new(0.95f, 0.58f, 0.1f);

    public static void Register()
    {
        Templates.Register("Line", BuildLine);
        Templates.Register("Tap", parent => BuildNote<TapController>("Tap", parent, PlayArt.Current.Tap));
        Templates.Register("Drag", parent => BuildNote<DragController>("Drag", parent, PlayArt.Current.Drag));
        Templates.Register("Hold", BuildHold);
        foreach ((string name, Color color) in Levels)
        {
            Templates.Register(name + "Sparkle", parent => BuildEffect(name + "Sparkle", parent, color, held: false));
            Templates.Register(name + "_Hold", parent => BuildEffect(name + "_Hold", parent, color, held: true));
        }
        // The light theme's Exact effects: a deeper gold, which still reads on the bright backdrops of its charts.
        string lightSkin = "_Skin" + (int)Theme.Light;
        // The suffix is the number of the light theme after "_Skin". Only the "Perfect+" level
        // gets such a variant; the other levels have just their plain names.
        Templates.Register("Perfect+Sparkle" + lightSkin, parent => BuildEffect("Perfect+Sparkle" + lightSkin, parent, LightExactColor, held: false));
        Templates.Register("Perfect+_Hold" + lightSkin, parent => BuildEffect("Perfect+_Hold" + lightSkin, parent, LightExactColor, held: true));
        Templates.Register("EmptyHit", BuildEmptyHit);
        Templates.Register("EarlyLateBall", BuildEarlyLateBall);
    }

    private static GameObject BuildLine(Transform? parent)
    {
        PlayArt art = PlayArt.Current;
        var root = new GameObject("Line", parent);
        LineController line = root.AddComponent<LineController>();
        BoxCollider2D area = root.AddComponent<BoxCollider2D>();
        area.Size = TouchArea;
        // The touch area starts disabled, so code that wants touches on this line has to enable it
        // first.
        area.Enabled = false;
        line.Collider = area;
        line.LineBody = Picture("LineBody", root.Transform, art.LineBody, LineBodyOrder);
        line.Line = Picture("Line", root.Transform, art.Line, LineOrder);
        // The y scale is LineLength over the sprite's height: a picture 4 units tall is scaled by
        // 24 to span 96. Width is left alone.
        Stretch(line.LineBody, art.LineBody);
        Stretch(line.Line, art.Line);
        return root;
    }

    // The line pictures run along the line's local y axis, as far as LineLength.
    private static void Stretch(GameObject part, Sprite sprite) =>
        part.Transform.LocalScale = new Vector3(1f, LineLength / sprite.WorldSize.Y, 1f);

    /// <summary>
    /// The variants must hold at least four sprites in the order plain, double, AP, double AP. The
    /// plain one goes straight into the renderer and the others wait on the note. The picture is a
    /// child, apart from the root that SelfTransform names.
    /// </summary>
    private static GameObject BuildNote<T>(string name, Transform? parent, Sprite[] variants) where T : HitObject, new()
    {
        var root = new GameObject(name, parent);
        T note = root.AddComponent<T>();
        GameObject drawn = Picture("Sprite", root.Transform, variants[0], NoteOrder);
        note.DrawnObject = drawn;
        note.Drawer = drawn.GetComponent<SpriteRenderer>()!;
        note.SelfTransform = root.Transform;
        note.DoubleSprite = variants[1];
        note.DefaultAPSprite = variants[2];
        note.DoubleAPSprite = variants[3];
        return root;
    }

    /// <summary>
    /// Builds the hold from three pictures, body, active overlay and head, each on its own order.
    /// The body fills the role that the single picture has in the other notes, with the same
    /// four-variant order.
    /// </summary>
    private static GameObject BuildHold(Transform? parent)
    {
        PlayArt art = PlayArt.Current;
        var root = new GameObject("Hold", parent);
        HoldController hold = root.AddComponent<HoldController>();
        GameObject body = Picture("Body", root.Transform, art.HoldBody[0], HoldBodyOrder);
        hold.DrawnObject = body;
        hold.Drawer = body.GetComponent<SpriteRenderer>()!;
        hold.SelfTransform = root.Transform;
        hold.DoubleSprite = art.HoldBody[1];
        hold.DefaultAPSprite = art.HoldBody[2];
        hold.DoubleAPSprite = art.HoldBody[3];
        GameObject active = Picture("Active", root.Transform, art.HoldActive, HoldActiveOrder);
        hold.ActiveObject = active;
        hold.ActiveRender = active.GetComponent<SpriteRenderer>()!;
        // The overlay is hidden until the hold is shown as active; its renderer is already linked,
        // so it can be switched on without a lookup.
        active.SetActive(false);
        GameObject head = Picture("Head", root.Transform, art.HoldHead[0], HoldHeadOrder);
        hold.HeadRender = head.GetComponent<SpriteRenderer>();
        // The heads are listed anew instead of sharing PlayArt's own collection, so replacing an
        // entry on one hold leaves the shared art alone.
        hold.HeadSprites = [art.HoldHead[0], art.HoldHead[1], art.HoldHead[2], art.HoldHead[3]];
        hold.DrawerHeight = PlayArt.NoteThickness;
        hold.EndCap = PlayArt.NoteThickness / 2f;
        return root;
    }

    /// <summary>
    /// A hit effect: a ring that opens and fades, a star flash and a burst of sparks in the level's colour. The
    /// held form keeps a pulsing ring and a stream of sparks at the hold's head while it is held.
    /// </summary>
    private static GameObject BuildEffect(string name, Transform? parent, Color color, bool held)
    {
        PlayArt art = PlayArt.Current;
        var root = new GameObject(name, parent);
        RecyclableObject pooled = root.AddComponent<RecyclableObject>();
        // The one-shot form has faded by 0.35, within its time out of 0.5. How long a held effect
        // lasts is not known here, so it gets a negative value in place of a duration.
        pooled.RecycleTimeOut = held ? -1f : 0.5f;
        pooled.LinkComponent = pooled;
        EffectPlayer player = root.AddComponent<EffectPlayer>();
        player.Held = held;
        SpriteRenderer ring = Picture("Ring", root.Transform, art.Ring, EffectOrder).GetComponent<SpriteRenderer>()!;
        SpriteRenderer flash = Picture("Flash", root.Transform, art.Flash, EffectOrder + 1).GetComponent<SpriteRenderer>()!;
        ring.Color = color;
        flash.Color = color;
        flash.Transform.LocalRotationZ = 45f;
        player.Ring = ring;
        player.Flash = flash;
        var sparks = new GameObject("Sparks", root.Transform);
        ParticleEmitter emitter = sparks.AddComponent<ParticleEmitter>();
        emitter.Sprite = art.Dot;
        emitter.SortingOrder = EffectOrder + 2;
        emitter.StartColor = color;
        // Same colour with zero alpha, so sparks fade out without changing hue.
        emitter.EndColor = new Color(color.r, color.g, color.b, 0f);
        emitter.StartSize = 0.16f;
        emitter.EndSize = 0f;
        emitter.SpeedMin = held ? 1f : 2.5f;
        emitter.SpeedMax = held ? 2.5f : 5.5f;
        emitter.Lifetime = held ? 0.45f : 0.35f;
        emitter.Rate = 30f;
        // Room to spare: a held stream of 30 with a lifetime of 0.45 keeps about 14 sparks alive,
        // and the one-shot burst is 12.
        emitter.MaxParticles = 48;
        // Set after ring and flash, because OnEnable takes a null Sparks as the sign that the
        // effect is not complete.
        player.Sparks = emitter;
        pooled.DictComponent = [player, emitter];
        return root;
    }

    /// <summary>
    /// Has no renderer, so it draws nothing; it is only a pooled object with a time out.
    /// </summary>
    private static GameObject BuildEmptyHit(Transform? parent)
    {
        var root = new GameObject("EmptyHit", parent);
        RecyclableObject pooled = root.AddComponent<RecyclableObject>();
        pooled.RecycleTimeOut = 0.5f;
        return root;
    }

    private static GameObject BuildEarlyLateBall(Transform? parent)
    {
        var root = new GameObject("EarlyLateBall", parent);
        RecyclableObject pooled = root.AddComponent<RecyclableObject>();
        pooled.RecycleTimeOut = 0.5f;
        SpriteRenderer dot = root.AddComponent<SpriteRenderer>();
        dot.Sprite = PlayArt.Current.Dot;
        dot.SortingOrder = EffectOrder + 3;
        root.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        // The link is the renderer here, not the pooled component as in the hit effects, so
        // whoever reads it must expect a SpriteRenderer.
        pooled.LinkComponent = dot;
        return root;
    }

    /// <summary>
    /// Adds the SpriteRenderer itself, which is why callers can fetch it from the result without a
    /// null check.
    /// </summary>
    private static GameObject Picture(string name, Transform parent, Sprite sprite, int order)
    {
        var obj = new GameObject(name, parent);
        SpriteRenderer render = obj.AddComponent<SpriteRenderer>();
        render.Sprite = sprite;
        render.SortingOrder = order;
        return obj;
    }

    /// <summary>Plays a hit effect from the moment it is shown; a held effect pulses until its sparks stop.</summary>
    private sealed class EffectPlayer : Component
    {
        public bool Held;
        public SpriteRenderer? Ring;
        public SpriteRenderer? Flash;
        public ParticleEmitter? Sparks;
        private float age;
        /// <summary>
        /// Negative while the effect has not been released; otherwise the age at which its sparks
        /// were found stopped.
        /// </summary>
        private float releasedAt = -1f;

        /// <summary>
        /// Resets what the previous use left behind. Clear has to come before Burst, or it would
        /// remove the new sparks, and the closing Apply keeps the old sizes and alphas from showing
        /// until the first Update.
        /// </summary>
        protected override void OnEnable()
        {
            // Also called while the template is still being put together.
            if (Sparks == null) return;
            age = 0f;
            releasedAt = -1f;
            Sparks.Clear();
            Sparks.Emitting = false;
            if (!Held) Sparks.Burst(12);
            Apply();
        }

        protected override void Update()
        {
            if (Sparks == null) return;
            age += Time.DeltaTime;
            // OnEnable turns emission off and nothing in this class turns it on, so the caller
            // must do so for a held effect. The first 0.05 s are a grace period for that; without
            // it the first Update could take the effect as released. Once set, the release stands
            // until the next OnEnable, even if sparks start again.
            if (Held && releasedAt < 0f && !Sparks.Emitting && age > 0.05f) releasedAt = age;
            Apply();
        }

        private void Apply()
        {
            if (Ring == null || Flash == null) return;
            if (Held)
            {
                // Full strength until release, then gone in 0.3 s: released at age 2.0, the fade
                // is 0.5 at 2.15 and 0 from 2.3 on.
                float fade = releasedAt < 0f ? 1f : Math.Clamp(1f - (age - releasedAt) / 0.3f, 0f, 1f);
                float pulse = 0.5f + 0.06f * MathF.Sin(age * 14f);
                SetPart(Ring, pulse, 0.85f * fade);
                SetPart(Flash, 0.35f + 0.04f * MathF.Sin(age * 21f), 0.7f * fade);
                return;
            }
            float p = Math.Clamp(age / 0.35f, 0f, 1f);
            // Cubic ease-out, so the ring opens fast and then settles: at age 0.175 p is 0.5, open
            // is 0.875 and the size about 0.91, while alpha falls evenly to 0.5.
            float open = 1f - (1f - p) * (1f - p) * (1f - p);
            SetPart(Ring, 0.3f + 0.7f * open, 1f - p);
            // The flash runs on a shorter clock and is gone at 0.2 s, before the ring; at 0.1 s
            // its size is 0.625 and its alpha 0.5.
            float f = Math.Clamp(age / 0.2f, 0f, 1f);
            SetPart(Flash, 0.45f + 0.35f * f, 1f - f);
        }

        /// <summary>
        /// Alpha is set outright, not multiplied into the old value, so calling this every frame
        /// does not compound; red, green and blue keep the level's colour.
        /// </summary>
        private static void SetPart(SpriteRenderer part, float size, float alpha)
        {
            part.Transform.LocalScale = new Vector3(size, size, 1f);
            Color c = part.Color;
            c.a = alpha;
            part.Color = c;
        }
    }
}
