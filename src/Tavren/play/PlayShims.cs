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

