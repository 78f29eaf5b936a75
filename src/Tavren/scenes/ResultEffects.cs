using System.Numerics;
using Tavren.Play;
using Tavren.Runtime;
using static Tavren.Common.UiPieces;

namespace Tavren.Scenes;

/// <summary>
/// The result's two effects, built in code: the rain that falls behind the result screen's panels while it is
/// shown, and the firework a cleared play sets off over its lines as the play ends. Both are templates; the
/// play makes the copies and removes them (the rain when the player leaves or retries, the firework after 3 s).
/// </summary>
public static class ResultEffects
{
    public const string FireworkTemplate = "Play/Firework";

    private const int Drops = 70;
    private const int Bursts = 3;
    private const int SparksPerBurst = 36;

    public static void Register()
    {
        Templates.Register(PlayAnimations.RainTemplate, BuildRain);
        Templates.Register(FireworkTemplate, BuildFirework);
    }

    /// <summary>Where copies of the rain go: an inactive holder on the result canvas, just over its backdrop.</summary>
    public static GameObject PlaceRainHolder(Transform resultCanvas, int siblingIndex)
    {
        GameObject holder = GameObject.CreateUI("Rain", resultCanvas);
        holder.RectTransform!.Stretch();
        holder.Transform.SetSiblingIndex(siblingIndex);
        holder.SetActive(false);
        return holder;
    }

    private static GameObject BuildRain(Transform? parent)
    {
        GameObject root = GameObject.CreateUI("Rain", parent);
        root.RectTransform!.Stretch();
        RainFall rain = root.AddComponent<RainFall>();
        var random = new Random(5);
        rain.Drops = new Image[Drops];
        rain.Speed = new float[Drops];
        for (int i = 0; i < Drops; i++)
        {
            float length = 40f + (float)random.NextDouble() * 50f;
            Image drop = Picture(root.Transform, "Drop", Sprites.Pill, new Color(0.75f, 0.82f, 1f, 0.10f + 0.14f * (float)random.NextDouble()), sliced: true);
            RectTransform rt = drop.RectTransform;
            rt.Anchor = new Vector2(0, 0);
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(3f, length);
            rt.LocalEulerAngles = new Vector3(0, 0, RainFall.Slant);
            rt.AnchoredPosition = new Vector2((float)random.NextDouble() * RainFall.Width, (float)random.NextDouble() * RainFall.Height);
            rain.Drops[i] = drop;
            rain.Speed[i] = 900f + (float)random.NextDouble() * 700f;
        }
        return root;
    }

    // At the origin of the play's world, over the lines and notes while the last of the music plays out.
    private static GameObject BuildFirework(Transform? parent)
    {
        var root = new GameObject("Firework", parent);
        Color[] colours = [new(1f, 0.80f, 0.40f), new(0.60f, 0.80f, 1f), new(1f, 0.55f, 0.75f)];
        Vector3[] centres = [new(-3.2f, 1.2f, 0f), new(3f, 1.6f, 0f), new(0.2f, 2.4f, 0f)];
        var bursts = new ParticleEmitter[Bursts];
        for (int b = 0; b < Bursts; b++)
        {
            var burst = new GameObject("Burst", root.Transform);
            burst.Transform.LocalPosition = centres[b];
            ParticleEmitter e = burst.AddComponent<ParticleEmitter>();
            e.Sprite = PlayArt.Current.Dot;
            e.SortingOrder = PlayTemplates.EffectOrder + 5;
            e.StartColor = colours[b];
            e.EndColor = new Color(colours[b].r, colours[b].g, colours[b].b, 0f);
            e.StartSize = 0.24f;
            e.EndSize = 0.06f;
            e.SpeedMin = 2.2f;
            e.SpeedMax = 3.2f;
            e.Lifetime = 1.3f;
            e.Gravity = new Vector2(0f, -2.4f);
            e.MaxParticles = SparksPerBurst;
            e.Emitting = false;
            bursts[b] = e;
        }
        root.AddComponent<Firework>().Bursts = bursts;
        return root;
    }

    /// <summary>Slanted streaks falling across the screen, each wrapping back to the top when it leaves the bottom.</summary>
    private sealed class RainFall : Component
    {
        public const float Width = 1920f, Height = 1080f, Slant = 12f;

        public Image[] Drops = [];
        public float[] Speed = [];

        private static readonly Vector2 Fall = new(MathF.Sin(Slant * MathF.PI / 180f), -MathF.Cos(Slant * MathF.PI / 180f));

        protected override void Update()
        {
            float dt = Time.UnscaledDeltaTime;
            for (int i = 0; i < Drops.Length; i++)
            {
                RectTransform rt = Drops[i].RectTransform;
                Vector2 p = rt.AnchoredPosition + Fall * (Speed[i] * dt);
                if (p.Y < -60f) p = new Vector2(p.X - Fall.X / Fall.Y * (Height + 120f), p.Y + Height + 120f);
                if (p.X > Width + 40f) p.X -= Width + 80f;
                rt.AnchoredPosition = p;
            }
        }
    }

    /// <summary>Three bursts one after another, all within the 3 s the firework lives.</summary>
    private sealed class Firework : Component
    {
        private const float Interval = 0.45f;

        public ParticleEmitter[] Bursts = [];

        private float age;
        private int fired;

        protected override void Update()
        {
            age += Time.UnscaledDeltaTime;
            while (fired < Bursts.Length && age >= fired * Interval) Bursts[fired++].Burst(SparksPerBurst);
        }
    }
}
