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

    // The calculators the frame updates: all of the play's but those put to sleep. Rebuilt, all awake,
    // whenever Playing is replaced.
    private static ChartAnimationCalculator[] awake = [];
    private static int awakeCount;
    private static ChartAnimationCalculator[]? awakeOf;
    private static float lastUpdate;

    /// <summary>
    /// Updates every calculator of the play that is awake at <paramref name="chartTime"/>. Events are written in
    /// chart time; the play's clock runs in game time, so the play passes its clock less the player's delay.
    /// </summary>
    public static void UpdateCalculation(float chartTime)
    {
        ChartAnimationCalculator[]? playing = Playing;
        if (playing is null) return;
        if (!ReferenceEquals(playing, awakeOf)) WakeAll(playing);
        float t = chartTime;
        lastUpdate = t;
        ChartAnimationCalculator[] list = awake;
        for (int i = 0; i < awakeCount; i++) ChartAnimationCalculator.Update(list[i], t);
    }

    /// <summary>
    /// Leaves a calculator out of the frame's update while nothing reads it (a note far from the current
    /// time); <see cref="Wake"/> brings it back up to date before it is read again.
    /// </summary>
    public static void Sleep(ChartAnimationCalculator c)
    {
        int slot = c.AwakeSlot;
        if (slot < 0 || !ReferenceEquals(Playing, awakeOf) || slot >= awakeCount || awake[slot] != c) return;
        ChartAnimationCalculator moved = awake[--awakeCount];
        awake[slot] = moved;
        moved.AwakeSlot = slot;
        awake[awakeCount] = null!;
        c.AwakeSlot = -1;
    }

    /// <summary>Puts a sleeping calculator back into the frame's update and gives it the values of this frame's time.</summary>
    public static void Wake(ChartAnimationCalculator c)
    {
        if (c.AwakeSlot >= 0 || !ReferenceEquals(Playing, awakeOf) || awakeCount == awake.Length) return;
        c.AwakeSlot = awakeCount;
        awake[awakeCount++] = c;
        ChartAnimationCalculator.Update(c, lastUpdate);
    }

    private static void WakeAll(ChartAnimationCalculator[] playing)
    {
        for (int i = 0; i < awakeCount; i++) awake[i].AwakeSlot = -1;
        awake = (ChartAnimationCalculator[])playing.Clone();
        awakeCount = awake.Length;
        for (int i = 0; i < awake.Length; i++) awake[i].AwakeSlot = i;
        awakeOf = playing;
    }
}
