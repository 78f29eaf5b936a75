using System.Numerics;
using Tavren.Runtime;
using static Tavren.Common.UiPieces;

namespace Tavren.Shell;

/// <summary>
/// The curtains of a scene change. Each is one animation, "Loading": it covers the screen, calls
/// "LoadTargetScene" once covered and stands still there while the scene loads, then uncovers and calls
/// "Dispose" at its end.
/// <list type="bullet">
/// <item>"LoadingPrefab": slanted panels in the menu's colours sweep across, with a turning ring of dots.</item>
/// <item>"BlackLoading" and "WhiteLoading": a plain fade to black or to white and back.</item>
/// <item>"PlayLoadingPrefab": closed at once, it lifts off the play's own loading card.</item>
/// <item>"RainWorldLoading": three and a half seconds of slow darkness and falling rain before the rain world.</item>
/// </list>
/// </summary>
public static class LoadingTemplates
{
    /// <summary>Curtains cover everything, dialogs too.</summary>
    public const int SortingOrder = 950;

    public const string PlayLoading = "PlayLoadingPrefab";
    public const string RainWorldLoading = "RainWorldLoading";
    public const string DefaultLoading = "LoadingPrefab";
    public const string BlackLoading = "BlackLoading";
    public const string WhiteLoading = "WhiteLoading";

    /// <summary>Seconds the rain world's darkness takes to close in.</summary>
    public const float RainWorldCover = Tavren.Selection.ChapterItem.RainWorldHold;

    private static readonly Color Night = new(0.05f, 0.07f, 0.13f);
    private static readonly Color SlatA = new(0.07f, 0.09f, 0.17f);
    private static readonly Color SlatB = new(0.10f, 0.13f, 0.23f);
    private static readonly Color Black = new(0.01f, 0.01f, 0.02f);
    private static readonly Color White = new(0.97f, 0.97f, 0.95f);

    public static void Register()
    {
        if (!Templates.Has(DefaultLoading)) Templates.Register(DefaultLoading, BuildPanels);
        if (!Templates.Has(BlackLoading)) Templates.Register(BlackLoading, p => BuildFade(p, "Black Loading", Black));
        if (!Templates.Has(WhiteLoading)) Templates.Register(WhiteLoading, p => BuildFade(p, "White Loading", White));
        if (!Templates.Has(PlayLoading)) Templates.Register(PlayLoading, BuildPlayVeil);
        if (!Templates.Has(RainWorldLoading)) Templates.Register(RainWorldLoading, BuildRainWorld);
    }

    /// <summary>The canvas of a curtain, an invisible layer that takes every touch, and its animator.</summary>
    private static (GameObject Root, Animator Animator, CanvasGroup Group) Frame(Transform? parent, string name)
    {
        Canvas canvas = RootCanvas(name, SortingOrder);
        GameObject root = canvas.GameObject;
        if (parent != null) root.Transform.SetParent(parent);
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        Image blocker = Picture(root.Transform, "Blocker", null, Color.Clear);
        blocker.RectTransform.Stretch();
        blocker.RaycastTarget = true; // nothing below is pressed while the screen changes
        Animator animator = root.AddComponent<Animator>();
        animator.UnscaledTime = true;
        return (root, animator, group);
    }

    private static GameObject Finish(GameObject root, Animator animator, AnimationState state, float covered)
    {
        state.Event(covered, Loading.LoadTargetSceneOperation).Event(state.Length, Loading.DisposeOperation);
        animator.AddState(state);
        Loading loading = root.AddComponent<Loading>();
        loading.screen = animator;
        return root;
    }

    /// <summary>"LoadingPrefab": seven slanted panels sweep in from the right, hold with the ring turning, and sweep out to the left.</summary>
    private static GameObject BuildPanels(Transform? parent)
    {
        (GameObject root, Animator animator, _) = Frame(parent, "Loading");
        GameObject sweep = GameObject.CreateUI("Sweep", root.Transform);
        RectTransform sweepRt = sweep.RectTransform!;
        sweepRt.Anchor = new Vector2(0.5f, 0.5f);
        sweepRt.SizeDelta = Vector2.Zero;
        sweepRt.LocalRotationZ = -12f;

        const int count = 7;
        const float width = 420f;
        const float covered = 0.6f;
        var state = new AnimationState(Loading.AnimationName, 1.2f);
        for (int i = 0; i < count; i++)
        {
            Image slat = Picture(sweep.Transform, "Panel " + i, null, i % 2 == 0 ? SlatA : SlatB);
            RectTransform rt = slat.RectTransform;
            rt.Anchor = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(width + 4f, 1800f);
            float home = (i - (count - 1) / 2f) * width;
            Image edge = Picture(rt, "Edge", null, new Color(Accent.r, Accent.g, Accent.b, 0.85f));
            edge.RectTransform.AnchorMin = new Vector2(0f, 0f);
            edge.RectTransform.AnchorMax = new Vector2(0f, 1f);
            edge.RectTransform.Pivot = new Vector2(0f, 0.5f);
            edge.RectTransform.SizeDelta = new Vector2(i == 0 ? 8f : 3f, 0f);
            edge.RectTransform.AnchoredPosition = Vector2.Zero;
            // In from the right one after another, a still moment, out to the left in the same order.
            float inStart = i * 0.035f, inEnd = inStart + 0.4f;
            float outStart = 0.66f + i * 0.035f, outEnd = outStart + 0.34f;
            state.Track(x => rt.AnchoredPosition = new Vector2(x, 0f), Ease.InOutCubic,
                (inStart, home + 2900f), (inEnd, home), (outStart, home), (outEnd, home - 2900f));
        }

        GameObject badge = GameObject.CreateUI("Badge", root.Transform);
        Place(badge, new Vector2(1f, 0f), new Vector2(-90f, 80f), new Vector2(360f, 90f));
        CanvasGroup badgeGroup = badge.AddComponent<CanvasGroup>();
        Ring(badge.Transform, 310f, 40f, Accent);
        Text caption = Label(badge.Transform, "Caption", "TAVREN", 30, Ink, TextAnchor.MiddleRight);
        Place(caption, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(240f, 60f));
        caption.RectTransform.Pivot = new Vector2(0f, 0.5f);
        state.Track(a => badgeGroup.Alpha = a, Ease.OutCubic, (0.35f, 0f), (0.55f, 1f), (0.64f, 1f), (0.76f, 0f));
        return Finish(root, animator, state, covered);
    }

    /// <summary>A plain fade to one colour and back.</summary>
    private static GameObject BuildFade(Transform? parent, string name, Color color)
    {
        (GameObject root, Animator animator, _) = Frame(parent, name);
        Image veil = Picture(root.Transform, "Veil", null, color);
        veil.RectTransform.Stretch();
        var state = new AnimationState(Loading.AnimationName, 1.1f)
            .Track(a => veil.Color = color with { a = a }, Ease.InOutCubic, (0f, 0f), (0.5f, 1f), (0.58f, 1f), (1.1f, 0f));
        return Finish(root, animator, state, 0.5f);
    }

    /// <summary>
    /// "PlayLoadingPrefab": closed at once, so the play's loading card is there for a quick second press of
    /// start; then the night lifts off the card while a thin amber line runs across it.
    /// </summary>
    private static GameObject BuildPlayVeil(Transform? parent)
    {
        (GameObject root, Animator animator, _) = Frame(parent, "Play Loading");
        Image veil = Picture(root.Transform, "Veil", null, Night);
        veil.RectTransform.Stretch();
        Image line = Picture(root.Transform, "Line", null, Accent);
        RectTransform lrt = line.RectTransform;
        lrt.Anchor = new Vector2(0.5f, 0.5f);
        lrt.SizeDelta = new Vector2(0f, 4f);
        var state = new AnimationState(Loading.AnimationName, 0.6f)
            .Track(a => veil.Color = Night with { a = a }, Ease.InOutCubic, (0f, 1f), (0.08f, 1f), (0.6f, 0f))
            .Track(w => lrt.SizeDelta = new Vector2(w, 4f), Ease.OutCubic, (0f, 0f), (0.45f, 1920f))
            .Track(a => line.Color = Accent with { a = a }, (0f, 0.9f), (0.2f, 0.9f), (0.45f, 0f));
        return Finish(root, animator, state, 0f);
    }

    /// <summary>"RainWorldLoading": the darkness closes in slowly while rain falls, then lets the door be seen.</summary>
    private static GameObject BuildRainWorld(Transform? parent)
    {
        (GameObject root, Animator animator, _) = Frame(parent, "Rain World Loading");
        Image veil = Picture(root.Transform, "Darkness", null, Black);
        veil.RectTransform.Stretch();
        GameObject rain = GameObject.CreateUI("Rain", root.Transform);
        rain.RectTransform!.Stretch();
        CanvasGroup rainGroup = rain.AddComponent<CanvasGroup>();
        rain.AddComponent<Rain>().Build(rain.Transform);
        Text caption = Label(root.Transform, "Caption", "· · ·", 56, new Color(1f, 0.78f, 0.55f, 0.8f), TextAnchor.MiddleCenter);
        Place(caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 110));
        const float c = RainWorldCover;
        var state = new AnimationState(Loading.AnimationName, c + 0.8f)
            .Track(a => veil.Color = Black with { a = a }, Ease.InOutCubic, (0f, 0.1f), (c - 0.4f, 1f), (c + 0.1f, 1f), (c + 0.8f, 0f))
            .Track(a => rainGroup.Alpha = a, Ease.OutCubic, (0f, 0f), (1.2f, 1f), (c + 0.1f, 1f), (c + 0.6f, 0f))
            .Track(a => caption.Color = caption.Color with { a = a }, (1.5f, 0f), (2.6f, 0.8f), (c + 0.1f, 0.8f), (c + 0.3f, 0f));
        return Finish(root, animator, state, c);
    }

    /// <summary>A ring of dots that turns, its centre <paramref name="x"/> from the left of its parent, halfway up.</summary>
    private static void Ring(Transform parent, float x, float diameter, Color color)
    {
        GameObject ring = GameObject.CreateUI("Ring", parent);
        RectTransform ringRt = ring.RectTransform!;
        ringRt.Anchor = new Vector2(0f, 0.5f);
        ringRt.Pivot = new Vector2(0.5f, 0.5f);
        ringRt.SizeDelta = new Vector2(diameter, diameter);
        ringRt.AnchoredPosition = new Vector2(x, 0f);
        ring.AddComponent<Spinner>();
        for (int i = 0; i < Spinner.Dots; i++)
        {
            float angle = i * MathF.Tau / Spinner.Dots;
            float size = 7f + 7f * i / (Spinner.Dots - 1f);
            Image dot = Picture(ring.Transform, "Dot " + i, Sprites.Disc, color with { a = 0.25f + 0.75f * i / (Spinner.Dots - 1f) });
            RectTransform rt = dot.RectTransform;
            rt.Anchor = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(size, size);
            // Clockwise, the biggest and brightest dot leads.
            rt.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (diameter * 0.5f);
        }
    }

    /// <summary>Turns the ring of dots on the real clock, so it turns while the curtain stands still.</summary>
    internal sealed class Spinner : Component
    {
        public const int Dots = 8;

        protected override void Update()
        {
            RectTransform rt = GameObject.RectTransform!;
            rt.LocalRotationZ = (rt.LocalRotationZ - 300f * Time.UnscaledDeltaTime) % 360f;
        }
    }

    /// <summary>Thin streaks of rain falling at slightly different speeds, on the real clock.</summary>
    internal sealed class Rain : Component
    {
        private readonly List<(RectTransform Rt, float Speed)> drops = new();

        public void Build(Transform parent)
        {
            var random = new Random(17);
            for (int i = 0; i < 70; i++)
            {
                float length = 40f + (float)random.NextDouble() * 90f;
                Image drop = Picture(parent, "Drop " + i, null, new Color(0.66f, 0.74f, 0.90f, 0.22f + 0.35f * (float)random.NextDouble()));
                RectTransform rt = drop.RectTransform;
                rt.Anchor = new Vector2(0.5f, 0.5f);
                rt.SizeDelta = new Vector2(2f, length);
                rt.LocalRotationZ = -8f;
                rt.AnchoredPosition = new Vector2(-1000f + (float)random.NextDouble() * 2000f, -600f + (float)random.NextDouble() * 1200f);
                drops.Add((rt, 900f + (float)random.NextDouble() * 700f));
            }
        }

        protected override void Update()
        {
            float dt = Time.UnscaledDeltaTime;
            for (int i = 0; i < drops.Count; i++)
            {
                (RectTransform rt, float speed) = drops[i];
                Vector2 p = rt.AnchoredPosition + new Vector2(0.14f, -1f) * speed * dt;
                if (p.Y < -640f) p = new Vector2(p.X - 180f, 640f);
                rt.AnchoredPosition = p;
            }
        }
    }
}
