namespace Tavren.Animation;

/// <summary>
/// Every animation calculator of the play. The loader fills <see cref="Temp"/> while it builds the play and
/// fixes it as <see cref="Playing"/>; the play loop then updates them all once per frame.
/// </summary>
/// <remarks>
/// <see cref="Playing"/> keeps the last play's calculators until the next load rewraps it, so they go on
/// being updated after their objects are gone; nothing draws them any more.
/// </remarks>
public static class ChartAnimationManager
{
    /// <summary>The calculators of the current play, in registration order; null until a play is built.</summary>
    public static ChartAnimationCalculator[]? Playing;

    /// <summary>The calculators registered during loading.</summary>
    public static readonly List<ChartAnimationCalculator> Temp = new();

    /// <summary>Starts a new registration: no calculators, and no expression samples shared with the last play.</summary>
    public static void Clear()
    {
        Temp.Clear();
        ExpressionSampler.ClearShared();
    }

    public static void Add(ChartAnimationCalculator calculator) => Temp.Add(calculator);

    public static void Remove(ChartAnimationCalculator calculator) => Temp.Remove(calculator);

    /// <summary>Fixes the registered calculators as the play's: an array, so the frame loop walks no list.</summary>
    public static void Wrap() => Playing = Temp.ToArray();

    /// <summary>
    /// Updates every calculator of the play at <paramref name="chartTime"/>. Events are written in chart time;
    /// the play's clock runs in game time, so the play passes its clock less the player's delay.
    /// </summary>
    public static void UpdateCalculation(float chartTime)
    {
        ChartAnimationCalculator[]? playing = Playing;
        if (playing is null) return;
        for (int i = 0; i < playing.Length; i++) ChartAnimationCalculator.Update(playing[i], chartTime);
    }
}
