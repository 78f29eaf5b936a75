// =====================================================================================================
// SHIM. Minimal stand-ins for the notes, lines, input and judgement, the storyboard objects and the
// result summary, so the play scene can be built and run before that work is merged into this branch.
// Only automatic play is judged here. Delete this whole file once those branches are merged.
// =====================================================================================================
using System.Numerics;
using Tavren.Animation;
using Tavren.Chart;
using Tavren.Audio;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using static Tavren.Animation.Enums;

namespace Tavren.Play
{
    public enum HitStatus
    {
        UnHit = 0,
        AutoHit = 1,
        Wait = 2,
        Completed = 3,
        Missed = 4,
        Keep = 5,
    }

    public class LineController : ChartAnimator
    {
        public static readonly List<LineController> Lines = new();
        public float FlowSpeed;
        public float StartupRotation;
        public readonly List<HitObject> HitObjects = new();
        public bool DistanceCalculatorSetup;
        public int ActiveNoteCount;
        public float oScale, oX, oY, orFlow;
        private SpriteRenderer? drawer;
        private bool shown;

        public void Initialize()
        {
            calType = PositionCalculationType.WorldCamera;
            drawer = GetComponent<SpriteRenderer>();
            flowspeed = FlowSpeed;
        }

        public void SetInitialValues()
        {
            oScale = Transform.LocalScale.X;
            oX = Transform.LocalPosition.X;
            oY = Transform.LocalPosition.Y;
            rotation = StartupRotation;
            orFlow = FlowSpeed;
        }

        public static void SetupDistanceCalculator()
        {
            foreach (LineController line in Lines)
            {
                List<DistanceCalculator.SpeedTiming> timings = DistanceCalculator.GetSpeedTimings(line.BindCalculator);
                foreach (HitObject n in line.HitObjects)
                {
                    n.FromY.Initialize(timings, n.From - BeatmapLoader.Delay);
                    if (n.Type == HitType.Hold) n.ToY.Initialize(timings, n.To - BeatmapLoader.Delay);
                }
                line.DistanceCalculatorSetup = true;
            }
        }

        public static void PreUpdateLineStatus()
        {
            foreach (LineController l in Lines) l.ActiveNoteCount = 0;
        }

        public static void UpdateLineStatus()
        {
            foreach (LineController l in Lines)
            {
                ChartAnimationCalculator? c = l.BindCalculator;
                float a = c?.Value(AnimationKey.Transparency, 1f) ?? 1f;
                if (HitResult.Instance.Status == ResultStatus.Failed) a *= 1f - GamePlayLoops.DeadAniPro;
                float x = (c?.Value(AnimationKey.PositionX, l.oX) ?? l.oX) + (c?.Value(AnimationKey.RelativeX, 0f) ?? 0f);
                float y = (c?.Value(AnimationKey.PositionY, l.oY) ?? l.oY) + (c?.Value(AnimationKey.RelativeY, 0f) ?? 0f);
                float s = (c?.Value(AnimationKey.Size, 1f) ?? 1f) * l.oScale;
                l.rotation = c?.Value(AnimationKey.Rotation, l.StartupRotation) ?? l.StartupRotation;
                l.FlowSpeed = c?.Value(AnimationKey.FlowSpeed, l.orFlow) ?? l.orFlow;
                if (!l.shown)
                {
                    l.shown = true;
                    l.GameObject.SetActive(true);
                }
                l.Transform.LocalPosition = new Vector3(x, y, 0);
                l.Transform.LocalScale = new Vector3(s, s, s);
                l.Transform.LocalRotationZ = l.rotation;
                if (l.drawer != null) l.drawer.Color = new Color(1f, 0.93f, 0.62f, a);
            }
        }
    }

    public class HitObject : ChartAnimator
    {
        public static readonly List<HitObject> All = new();
        public static HitObject[]? Cache;
        public bool IsAlwaysPerfect;
        public bool IsFake;
        public HitType Type;
        public int Index;
        public float From;
        public float To;
        public HitStatus Status;
        public JudgeLevel JudgeLevel;
        public float JudgeBias;
        public readonly DistanceCalculator FromY = new();
        public readonly DistanceCalculator ToY = new();
        public Sprite? DefaultSprite, DoubleSprite, DefaultAPSprite, DoubleAPSprite;
        public LineController? Line;
        private SpriteRenderer? drawer;
        private int layerCache = -1;

        public void ShowSprite(Sprite? sprite)
        {
            drawer ??= GetComponent<SpriteRenderer>();
            if (drawer != null && sprite != null) drawer.Sprite = sprite;
        }

        public void Initialize()
        {
            drawer ??= GetComponent<SpriteRenderer>();
            calType = PositionCalculationType.Notes;
            All.Add(this);
            DefaultSprite ??= drawer?.Sprite;
        }

        protected override void OnDestroy()
        {
            All.Remove(this);
            Cache = null;
        }

        public static void UpdateAllStatus()
        {
            if (Cache == null || Cache.Length != All.Count) Cache = All.ToArray();
            float now = AudioUpdate.Time;
            float t = now - BeatmapLoader.Delay;
            foreach (HitObject n in Cache)
            {
                if (n.Line == null) continue;
                n.flowspeed = n.Line.FlowSpeed * BeatmapLoader.FlowSpeed / GameSettings.UserScale;
                float h = DistanceCalculator.CalculateY(n.FromY, t);
                n.x = h * n.flowspeed * 5f;
                bool hidden;
                if (n.Type == HitType.Hold)
                {
                    if (n.x < 0 && n.From <= now) n.x = 0;
                    hidden = n.x > LineMoveArea || (!n.IsFake && now - n.To > 0.155f);
                }
                else
                {
                    hidden = n.x > LineMoveArea || n.Status is HitStatus.Completed or HitStatus.Missed;
                }
                if (hidden)
                {
                    if (n.layerCache != 6) n.GameObject.SetActive(false);
                    n.layerCache = 6;
                    continue;
                }
                n.Line.ActiveNoteCount++;
                float alpha = 1f;
                if (GamePlayAdapter.ChartFinished) alpha *= 1f - MathF.Min(now - GamePlayAdapter.ChartFinishedTime, 1f);
                if (n.x < 0)
                {
                    if (n.IsFake) alpha = 0;
                    alpha *= 1f - Math.Clamp((now - n.From) / 0.155f, 0f, 1f);
                }
                float w = 1f;
                if (n.Type == HitType.Hold)
                {
                    float a = DistanceCalculator.CalculateY(n.ToY, t);
                    w = MathF.Max(n.flowspeed * (a - MathF.Max(h, 0)) * 5f, 0.3f);
                    n.Transform.LocalPosition = new Vector3(n.x + w / 2f, 0, n.z);
                    n.Transform.LocalScale = new Vector3(w / 0.3f * 0.3f, 1f, 1f);
                }
                else
                {
                    n.Transform.LocalPosition = new Vector3(n.x, 0, n.z);
                }
                if (n.drawer != null)
                {
                    Color c = n.drawer.Color;
                    n.drawer.Color = new Color(c.r, c.g, c.b, alpha);
                }
                if (n.layerCache != 0) n.GameObject.SetActive(true);
                n.layerCache = 0;
            }
        }

        private const float LineMoveArea = 70f;
    }

    public static class HitJudge
    {
        public static HitObject[] Objects = [];
        public static bool[] EndJudge = [];
        public static int ActiveStart;
        public static int ActiveEnd;

        public static void PrepareAnimations()
        {
        }

        public static void Initialize()
        {
            var list = new List<HitObject>();
            foreach (HitObject n in HitObject.All) if (!n.IsFake) list.Add(n);
            list.Sort(static (a, b) => MathF.Abs(a.From - b.From) <= 0.0001f ? a.Type.CompareTo(b.Type) : a.From.CompareTo(b.From));
            Objects = list.ToArray();
            EndJudge = new bool[Objects.Length];
            ActiveStart = 0;
            ActiveEnd = 0;
            if (Mods.Cache[(int)Mods.Mod.AutoPlay])
            {
                foreach (HitObject n in Objects) n.Status = HitStatus.AutoHit;
            }
        }

        public static void CallJudgeEvents()
        {
            if (HitResult.Instance.Status != ResultStatus.None) return;
            float t = AudioUpdate.Time, r = AudioUpdate.RawTime;
            while (ActiveStart < Objects.Length && EndJudge[ActiveStart]) ActiveStart++;
            ActiveEnd = ActiveStart;
            while (ActiveEnd < Objects.Length && Objects[ActiveEnd].From - t <= 0.155f) ActiveEnd++;
            for (int i = ActiveStart; i < ActiveEnd; i++)
            {
                HitObject n = Objects[i];
                if (EndJudge[i]) continue;
                if (n.Status == HitStatus.UnHit && r - n.From > 0.155f)
                {
                    n.Status = HitStatus.Missed;
                    Count(n, JudgeLevel.Miss);
                    if (n.Type == HitType.Hold) Count(n, JudgeLevel.Miss);
                    EndJudge[i] = true;
                }
                else if (n.Status == HitStatus.AutoHit && r - n.From >= 0.001f)
                {
                    n.JudgeLevel = JudgeLevel.Exact;
                    n.JudgeBias = 0f;
                    HitResult.Instance.HP += 1;
                    Count(n, JudgeLevel.Exact);
                    if (n.Type == HitType.Hold) n.Status = HitStatus.Wait;
                    else
                    {
                        n.Status = HitStatus.Completed;
                        EndJudge[i] = true;
                    }
                }
                else if (n.Status == HitStatus.Wait && t > n.To)
                {
                    n.Status = HitStatus.Completed;
                    Count(n, JudgeLevel.Exact);
                    EndJudge[i] = true;
                }
            }
        }

        private static void Count(HitObject n, JudgeLevel level)
        {
            HitResult result = HitResult.Instance;
            result.Hit += 1;
            result.AddJudge(level, level == JudgeLevel.Exact ? 0f : n.JudgeBias);
            if (level < JudgeLevel.Good)
            {
                GamePlayLoops.Instance?.ComboAni?.Play(PlayAnimations.ComboBreak);
                result.Combo = 0;
            }
            else
            {
                GamePlayLoops.Instance?.ComboAni?.Play(PlayAnimations.ComboBounce);
                result.Combo += 1;
            }
            if (Mods.DemandsRetry(level)) GamePlayAdapter.Instance?.SoftRetry();
        }
    }

    public sealed class HitInput : Component
    {
        public static readonly List<float> CancelTimes = new();

        public static void ResetValues()
        {
        }

        protected override void LateUpdate()
        {
            GamePlayLoops? loops = GamePlayLoops.Instance;
            if (loops == null || loops.PauseShown || loops.Terminated) return;
            if (HitResult.Instance.Status == ResultStatus.None) HitJudge.CallJudgeEvents();
        }
    }

    public class StoryBoard : ChartAnimator
    {
        public static readonly List<StoryBoard> StoryBoards = new();
        private bool visibleCache;
        private SpriteRenderer? sprite;
        private TextMesh? text;

        public void Initialize()
        {
            calType = PositionCalculationType.WorldCamera;
            sprite = GetComponent<SpriteRenderer>();
            text = GetComponent<TextMesh>();
            StoryBoards.Add(this);
        }

        public void SetText(string value)
        {
            if (text != null) text.Text = value;
        }

        public void SetSprite(Sprite value)
        {
            if (sprite != null) sprite.Sprite = value;
        }

        protected override void OnDestroy() => StoryBoards.Remove(this);

        public static void UpdateAllStatus()
        {
            foreach (StoryBoard s in StoryBoards)
            {
                ChartAnimationCalculator? c = s.BindCalculator;
                bool v = c != null && c.IsEventDefined(AnimationKey.Transparency) && c.Value(AnimationKey.Transparency, 0f) > 0f;
                if (v != s.visibleCache)
                {
                    s.visibleCache = v;
                    s.GameObject.SetActive(v);
                }
                if (!v || c == null) continue;
                float a = c.Value(AnimationKey.Transparency, 0f);
                s.Transform.LocalPosition = new Vector3(c.Value(AnimationKey.PositionX, 0f), c.Value(AnimationKey.PositionY, 0f), s.z);
                float k = c.Value(AnimationKey.Size, 1f);
                s.Transform.LocalScale = new Vector3(k, k, 1f);
                s.Transform.LocalRotationZ = c.Value(AnimationKey.Rotation, 0f);
                if (s.sprite != null) s.sprite.Color = new Color(1f, 1f, 1f, a);
                if (s.text != null) s.text.Color = new Color(1f, 1f, 1f, a);
            }
        }
    }
}

namespace Tavren.Scoring
{
    public static class SummaryInfoCollector
    {
        public static bool RealityOverflow;
        public static float Reality;

        public static void StartSummaryUI()
        {
            HitResult.Instance.Early = HitResult.Instance.Late = 0;
            Tavren.Play.GamePlayLoops.Instance?.SummaryAni?.Play(Tavren.Play.PlayAnimations.SummaryStage2);
        }
    }

    public static class SummaryInfoSwitch
    {
        public static void ResetPanel()
        {
        }
    }

    public static class SummaryWarning
    {
        public static void Clear()
        {
        }
    }

    public static class SummaryScoreDisplay
    {
        public static void UpdateNumbers()
        {
        }
    }
}

namespace Tavren.Scenes
{
    /// <summary>Plain templates for lines, notes and storyboard objects.</summary>
    public static class PlayTemplates
    {
        private static Texture2D? white;

        public static void Register()
        {
            Templates.Register("Line", static parent => Make(parent, "Line", new Vector3(0.06f, 60f, 1f), new Color(1f, 0.93f, 0.62f), o => o.AddComponent<Tavren.Play.LineController>(), true));
            Templates.Register("Tap", static parent => MakeNote(parent, "Tap", Tavren.Play.HitType.Tap, new Color(0.55f, 0.85f, 1f)));
            Templates.Register("Hold", static parent => MakeNote(parent, "Hold", Tavren.Play.HitType.Hold, new Color(0.55f, 1f, 0.75f)));
            Templates.Register("Drag", static parent => MakeNote(parent, "Drag", Tavren.Play.HitType.Drag, new Color(1f, 0.85f, 0.4f)));
            foreach (string[] row in Tavren.Play.BeatmapLoader.StoryBoardTemplates)
            {
                foreach (string name in row)
                {
                    bool text = name.Contains("Text", StringComparison.Ordinal);
                    Templates.Register(name, parent =>
                    {
                        var o = new GameObject(name, parent);
                        if (text) o.AddComponent<TextMesh>().FontSize = 0.5f;
                        else o.AddComponent<SpriteRenderer>();
                        o.AddComponent<Tavren.Play.StoryBoard>();
                        return o;
                    });
                }
            }
        }

        private static GameObject MakeNote(Transform? parent, string name, Tavren.Play.HitType type, Color color)
        {
            GameObject o = Make(parent, name, new Vector3(0.3f, 6f, 1f), color, obj => obj.AddComponent<Tavren.Play.HitObject>(), false);
            o.GetComponent<Tavren.Play.HitObject>()!.Type = type;
            return o;
        }

        private static GameObject Make(Transform? parent, string name, Vector3 size, Color color, Action<GameObject> add, bool line)
        {
            white ??= Texture2D.FromPixels("white", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
            var o = new GameObject(name, parent);
            var body = new GameObject(name + " Body", o.Transform);
            body.Transform.LocalScale = size;
            SpriteRenderer r = line ? o.AddComponent<SpriteRenderer>() : o.AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f / size.X, "white");
            r.Color = color;
            add(o);
            return o;
        }
    }
}
