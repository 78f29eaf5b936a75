using Tavren.Audio;

namespace Tavren.Anomalies;

/// <summary>
/// A base for events that script their steps in beats inside one per-frame step: beat-to-seconds conversion
/// and a guard that runs each numbered step of the script at most once, in rising order.
/// </summary>
public abstract class AnomalyProviderHelper
{
    public float bpm;
    public float offset;
    public int functionCounter = -1;

    /// <summary>The game clock, without the delay correction.</summary>
    public static float Time => AudioUpdate.Time;

    /// <summary>Whole beats plus the fraction <paramref name="num2"/>/<paramref name="num3"/>, in seconds.</summary>
    public float ToRealTime(float num1, float num2, float num3) => (num1 + num2 / num3) * (60f / bpm) - offset;

    public float ToRealTime(float beat) => beat * (60f / bpm) - offset;

    /// <summary>True the first time a step numbered higher than every step run so far asks.</summary>
    public bool CanExecuteFunction(int id)
    {
        if (functionCounter >= id) return false;
        functionCounter = id;
        return true;
    }

    /// <summary>The per-frame script of the event; called from its per-frame step, or by the stand-alone driver.</summary>
    public virtual void Update()
    {
    }
}
