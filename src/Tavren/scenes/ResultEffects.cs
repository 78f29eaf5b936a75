using System.Numerics;
using Tavren.Play;
using Tavren.Runtime;
using static Tavren.Scenes.UiPieces;

namespace Tavren.Scenes;

/// <summary>
/// The result screen's two effects, built in code and drawn on the result canvas: the rain that falls behind
/// the panels while the result is shown, and the firework a cleared play sets off. Both are templates: the
/// play makes a copy when the result begins and removes it when the player leaves or retries.
/// </summary>
public static class ResultEffects
{
    public const string FireworkTemplate = "Play/Firework";

    private const int Drops = 70;
    private const int Bursts = 3;
    private const int SparksPerBurst = 28;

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

    private static GameObject BuildFirework(Transform? parent)
    {
        GameObject root = GameObject.CreateUI("Firework", parent);
        RectTransform rt = root.RectTransform!;
        rt.Anchor = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        Firework firework = root.AddComponent<Firework>();
        Color[] colours = [new(1f, 0.80f, 0.40f), new(0.60f, 0.80f, 1f), new(1f, 0.55f, 0.75f)];
        Vector2[] centres = [new(-520f, 170f), new(480f, 230f), new(40f, 330f)];
        var random = new Random(9);
        firework.Sparks = new Image[Bursts * SparksPerBurst];
        firework.Velocity = new Vector2[firework.Sparks.Length];
        firework.Delay = new float[firework.Sparks.Length];
        firework.Origin = new Vector2[firework.Sparks.Length];
        for (int b = 0; b < Bursts; b++)
        {
            for (int s = 0; s < SparksPerBurst; s++)
            {
                int i = b * SparksPerBurst + s;
                Image spark = Picture(root.Transform, "Spark", Sprites.Disc, colours[b]);
                spark.RectTransform.Anchor = new Vector2(0.5f, 0.5f);
                spark.RectTransform.SizeDelta = new Vector2(12f, 12f);
                float angle = (s + (float)random.NextDouble() * 0.5f) / SparksPerBurst * MathF.Tau;
                float speed = 320f + (float)random.NextDouble() * 160f;
                firework.Velocity[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
                firework.Delay[i] = b * 0.45f;
                firework.Origin[i] = centres[b];
                spark.GameObject.SetActive(false);
                firework.Sparks[i] = spark;
            }
        }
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

    /// <summary>Three bursts one after another: sparks fly out, slow, drop and fade.</summary>
    private sealed class Firework : Component
    {
        private const float Life = 1.4f, Gravity = 260f;

        public Image[] Sparks = [];
        public Vector2[] Velocity = [];
        public Vector2[] Origin = [];
        public float[] Delay = [];

        private float age;

        protected override void Update()
        {
            age += Time.UnscaledDeltaTime;
            for (int i = 0; i < Sparks.Length; i++)
            {
                float t = age - Delay[i];
                Image spark = Sparks[i];
                bool live = t >= 0f && t < Life;
                if (spark.GameObject.ActiveSelf != live) spark.GameObject.SetActive(live);
                if (!live) continue;
                // Air slows the sparks: the distance flown levels off instead of growing without end.
                float flown = (1f - MathF.Exp(-2.2f * t)) / 2.2f;
                Vector2 p = Origin[i] + Velocity[i] * flown - new Vector2(0f, 0.5f * Gravity * t * t);
                spark.RectTransform.AnchoredPosition = p;
                float fade = 1f - t / Life;
                Color c = spark.Color;
                spark.Color = new Color(c.r, c.g, c.b, fade * fade);
                float size = 12f * (0.5f + 0.5f * fade);
                spark.RectTransform.SizeDelta = new Vector2(size, size);
            }
        }
    }
}
