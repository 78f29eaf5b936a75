using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// Rain over the launch screen: thin streaks falling at a slant across the whole canvas. <see cref="Intensity"/>
/// (0 … 1) is the share of the streaks that fall; they come and go gently when it changes.
/// </summary>
public sealed class LaunchRain : Component
{
    public const int MaxDrops = 600;

    /// <summary>The pictures of the streaks, made by the scene; as many as may ever fall.</summary>
    public readonly List<Image> Drops = new();

    public float Intensity;

    /// <summary>Reference units a second.</summary>
    public float Speed = 1900f;

    private readonly List<float> depth = new();
    private Random random = new(7);
    private float shown;

    public int Falling { get; private set; }

    protected override void Start()
    {
        random = new Random(7);
        for (int i = 0; i < Drops.Count; i++)
        {
            float d = 0.35f + 0.65f * (float)random.NextDouble();
            depth.Add(d);
            Place(Drops[i], d, (float)random.NextDouble());
        }
    }

    private Vector2 Area => GameObject.RectTransform?.Rect.Size is { X: > 0 } size ? size : new Vector2(1920, 1080);

    private void Place(Image drop, float d, float heightShare)
    {
        Vector2 area = Area;
        RectTransform rt = drop.RectTransform;
        rt.AnchoredPosition = new Vector2((float)random.NextDouble() * (area.X + 400f) - 200f, area.Y * (1f - heightShare) + 60f);
        rt.SizeDelta = new Vector2(2.5f * d, 70f * d);
    }

    protected override void Update()
    {
        // Ease towards the wanted intensity rather than jump.
        float dt = Time.UnscaledDeltaTime;
        shown += (Intensity - shown) * MathF.Min(1f, dt * 2.5f);
        int falling = Math.Clamp((int)MathF.Round(shown * Drops.Count), 0, Drops.Count);
        Falling = falling;
        Vector2 area = Area;
        for (int i = 0; i < Drops.Count; i++)
        {
            Image drop = Drops[i];
            bool on = i < falling;
            if (drop.Enabled != on) drop.Enabled = on;
            if (!on) continue;
            float d = depth[i];
            RectTransform rt = drop.RectTransform;
            Vector2 p = rt.AnchoredPosition;
            float fall = Speed * d * dt;
            p.Y -= fall;
            p.X -= fall * 0.18f;
            if (p.Y < -80f)
            {
                p.Y = area.Y + 40f + (float)random.NextDouble() * 200f;
                p.X = (float)random.NextDouble() * (area.X + 400f) - 200f;
            }
            rt.AnchoredPosition = p;
        }
    }
}
