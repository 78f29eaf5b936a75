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

