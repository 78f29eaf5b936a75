using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A small particle effect: particles born at the object (continuously at <see cref="Rate"/> a second while
/// emitting, or in bursts), flying outwards within a spread, shrinking and fading over their life. Particles
/// live in world space, so they stay behind when the emitter moves. Storage is fixed at <see cref="MaxParticles"/>.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Rotation;
        public float Spin;
        public Color Start;
    }

    private Particle[] particles = new Particle[64];
    private int count;
    private float emitDebt;
    private uint seed = 2463534242;

    public Sprite? Sprite { get; set; }

    public bool Emitting { get; set; }

    /// <summary>Particles a second while emitting.</summary>
    public float Rate { get; set; } = 30f;

    public float Lifetime { get; set; } = 0.6f;

    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;

    /// <summary>Direction of flight in degrees (0 = +x, counter-clockwise) and the spread around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;

    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle starts with its own colour, drawn at random between <see cref="StartColor"/> and this one.</summary>
    public Color? StartColorB { get; set; }

    /// <summary>
    /// Half the width and height of the box, along the object's own x and y, in which particles are born; zero
    /// (the default) births them all at the object's position. Weather fills a screen with one emitter this way.
    /// </summary>
    public Vector2 EmitBox { get; set; }
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    public Vector2 Gravity { get; set; }

    public float SpinMax { get; set; }

    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value));
            Array.Resize(ref particles, value);
            count = Math.Min(count, value);
        }
    }

    public int AliveCount => count;

    /// <summary>Starts <paramref name="n"/> particles at once.</summary>
    public void Burst(int n)
    {
        Vector3 p = Transform.Position;
        for (int i = 0; i < n; i++) Spawn(new Vector2(p.X, p.Y));
    }

    public void Clear() => count = 0;

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < count; i++)
        {
            ref Particle q = ref particles[i];
            q.Age += dt;
            if (q.Age >= q.Life)
            {
                particles[i] = particles[--count]; // order does not matter
                i--;
                continue;
            }
            q.Velocity += Gravity * dt;
            q.Position += q.Velocity * dt;
            q.Rotation += q.Spin * dt;
        }
        if (!Emitting || Rate <= 0f) return;
        emitDebt += Rate * dt;
        Vector3 at = Transform.Position;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Spawn(new Vector2(at.X, at.Y));
        }
    }

    private void Spawn(Vector2 at)
    {
        if (count == particles.Length) return;
        if (EmitBox != Vector2.Zero)
        {
            Vector3 d = Vector3.TransformNormal(new Vector3((Next() * 2f - 1f) * EmitBox.X, (Next() * 2f - 1f) * EmitBox.Y, 0f), Transform.LocalToWorldMatrix);
            at += new Vector2(d.X, d.Y);
        }
        Color start = StartColor;
        if (StartColorB is Color b) start = Lerp(start, b, Next());
        float angle = (Direction + (Next() - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = SpeedMin + (SpeedMax - SpeedMin) * Next();
        particles[count++] = new Particle
        {
            Position = at,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = Lifetime * (0.75f + 0.5f * Next()),
            Rotation = Next() * 360f,
            Spin = (Next() * 2f - 1f) * SpinMax,
            Start = start,
        };
    }

    /// <summary>A fast private random number in [0, 1): particles need no quality, only no allocations.</summary>
    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }

    internal override void Emit(DrawList list, in CameraView view)
    {
        Sprite? sprite = Sprite;
        if (sprite == null || count == 0 || sprite.Texture.IsDisposed) return;
        Span<Vertex> v = list.Add(sprite.Texture.Device, count * 4, Blend, SortingLayer, SortingOrder, Transform.Position.Z, Shader);
        Color tint = Color;
        for (int i = 0; i < count; i++)
        {
            ref Particle q = ref particles[i];
            float t = q.Age / q.Life;
            float size = StartSize + (EndSize - StartSize) * t;
            Color c = Lerp(q.Start, EndColor, t);
            var c32 = Color32.From(new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a));
            (float sin, float cos) = MathF.SinCos(q.Rotation * (MathF.PI / 180f));
            float h = size * 0.5f;
            Vector2 ax = new Vector2(cos, sin) * h, ay = new Vector2(-sin, cos) * h;
            Vector3 tl = Vector3.Transform(new Vector3(q.Position - ax + ay, 0), view.WorldToScreen);
            Vector3 bl = Vector3.Transform(new Vector3(q.Position - ax - ay, 0), view.WorldToScreen);
            Vector3 br = Vector3.Transform(new Vector3(q.Position + ax - ay, 0), view.WorldToScreen);
            Vector3 tr = Vector3.Transform(new Vector3(q.Position + ax + ay, 0), view.WorldToScreen);
            int k = i * 4;
            v[k] = new Vertex(tl.X, tl.Y, sprite.UvMin.X, sprite.UvMin.Y, c32);
            v[k + 1] = new Vertex(bl.X, bl.Y, sprite.UvMin.X, sprite.UvMax.Y, c32);
            v[k + 2] = new Vertex(br.X, br.Y, sprite.UvMax.X, sprite.UvMax.Y, c32);
            v[k + 3] = new Vertex(tr.X, tr.Y, sprite.UvMax.X, sprite.UvMin.Y, c32);
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}
