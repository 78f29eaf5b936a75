using Tavren.Animation;
using Tavren.Chart;

namespace Tavren.Anomalies;

/// <summary>One timed step of a special event, on the chart's time. Made only through the factories.</summary>
public sealed class AnomaliesTimings
{
    /// <summary>Start of a per-frame step: before any countdown can begin.</summary>
    public const float UpdateStart = -20f;

    /// <summary>Length of a per-frame step: longer than any play.</summary>
    public const float UpdateDuration = 1e11f;

    public float StartTime;
    public float Duration;
    public EaseUtils.EaseType EaseType = EaseUtils.EaseType.In;
    public AnimationEasePress EasePress = AnimationEasePress.Linear;
    public AnomaliesStateFunction StateFunction;
    public bool PlayWhenever;
    public string Name = "";
    public bool DetachedTiming;
    public bool Activated;
    public bool Finished;

    private AnomaliesTimings(AnomaliesStateFunction function, bool playWhenever)
    {
        StateFunction = function ?? throw new ArgumentNullException(nameof(function));
        PlayWhenever = playWhenever;
    }

    /// <summary>A one-shot event at <paramref name="time"/>; its function gets 0.</summary>
    public static AnomaliesTimings Event(float time, AnomaliesStateFunction function, bool playWhenever = false) =>
        new(function, playWhenever) { StartTime = time, Duration = 0f };

    /// <summary>A block from <paramref name="start"/> lasting <paramref name="duration"/> seconds.</summary>
    public static AnomaliesTimings AnimationBlock(float start, float duration, EaseUtils.EaseType easeType, AnimationEasePress easePress,
        AnomaliesStateFunction function, bool playWhenever = false) =>
        new(function, playWhenever) { StartTime = start, Duration = duration, EaseType = easeType, EasePress = easePress };

    /// <summary>A block from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static AnomaliesTimings AnimationBlock2(float start, float end, EaseUtils.EaseType easeType, AnimationEasePress easePress,
        AnomaliesStateFunction function, bool playWhenever = false) =>
        AnimationBlock(start, end - start, easeType, easePress, function, playWhenever);

    /// <summary>A block that waits until it is activated by <paramref name="name"/> and starts then.</summary>
    public static AnomaliesTimings DetachedAnimationBlock(string name, float duration, EaseUtils.EaseType easeType, AnimationEasePress easePress,
        AnomaliesStateFunction function, bool playWhenever = false) =>
        new(function, playWhenever) { Name = name, Duration = duration, EaseType = easeType, EasePress = easePress, DetachedTiming = true };

    /// <summary>A step that runs every frame of the play and never finishes.</summary>
    public static AnomaliesTimings UpdateEvent(AnomaliesStateFunction function, bool playWhenever = false) =>
        new(function, playWhenever) { StartTime = UpdateStart, Duration = UpdateDuration };

    /// <summary>
    /// Runs the steps due at chart time <paramref name="t"/>, in order. After the play has ended
    /// (<paramref name="ended"/>) only the steps that play whenever still run.
    /// </summary>
    public static void Run(AnomaliesTimings[] timings, float t, bool ended)
    {
        for (int i = 0; i < timings.Length; i++)
        {
            AnomaliesTimings step = timings[i];
            if (step.Finished || t < step.StartTime || (ended && !step.PlayWhenever) || (step.DetachedTiming && !step.Activated)) continue;
            if (step.Duration == 0f)
            {
                step.StateFunction(0f);
                step.Finished = true;
                continue;
            }
            float progress = Math.Clamp((t - step.StartTime) / step.Duration, 0f, 1f);
            float eased = EaseUtils.GetEasedProgress(progress, step.EaseType, step.EasePress);
            step.StateFunction(eased);
            if (eased >= 1f) step.Finished = true;
        }
    }
}
