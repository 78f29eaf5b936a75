using Tavren.Animation;
using Tavren.Chart;
using AnimationData = Tavren.Chart.BeatmapModel.AnimationData;

namespace Tavren.Play;

/// <summary>
/// Which notes the frame pass over the notes walks: only those that could be on screen now, not the whole
/// chart. Each note joins the walk at the earliest chart time its line's speed curve, flow speeds and own
/// events allow it to come within drawing range, and leaves it once nothing the pass does to it could show
/// any more (a finished tap or drag that is hidden, a hold past its end, a fake that has gone through its
/// line and faded out). A note whose position is not bounded that way stays in the walk all along.
/// </summary>
/// <remarks>
/// The walk keeps the notes in the order of <see cref="HitObject.All"/>, so a frame changes the objects in
/// the same order the whole pass did. Whenever the bounds may no longer hold — the notes changed, the flow
/// speed or the screen changed, or the clock went back further than the margins cover — one frame walks
/// every note the way the whole pass does and the window starts again from there.
/// </remarks>
internal static class NoteWindow
{
    /// <summary>A line with more stretches of uncertain flow than this keeps its notes in the walk from the first one on.</summary>
    private const int MostStalls = 16;

    /// <summary>Chart seconds a note joins before the earliest moment it could be drawn: frame steps and clock corrections fit in it.</summary>
    private const float EnterMargin = 0.5f;

    /// <summary>Seconds past its end a note stays, and how far the clock may go back before the window starts again.</summary>
    private const float LeaveMargin = 1f;

    /// <summary>Samples per easing curve when its range is measured; the range is padded for what lies between them.</summary>
    private const int EaseSamples = 2048;

    /// <summary>When set, every frame walks every note as the whole pass does (for comparing the two).</summary>
    internal static bool WalkEveryNote;

    private static HitObject[] notes = [];
    private static float[] enterAt = [];
    private static bool[] mayLeaveUnseen = [];
    private static bool[] walking = [];
    // Every moment a note joins the walk, by time: its own entry, and the start of each stretch in which its
    // line's flow could stop or turn round (all its notes may then be on the line).
    private static float[] entryTimes = [];
    private static int[] entryNotes = [];
    // Per note, the stretches of its line's uncertain flow that begin before its entry: [start, end] pairs.
    private static float[][] stalls = [];
    private static int nextEntry;
    private static int[] walk = [];
    private static int walkCount;
    private static float measuredFlow = float.NaN;
    private static float measuredHeight = float.NaN;
    private static float measuredDelay = float.NaN;
    private static float latestGameTime = float.NegativeInfinity;

    // Lowest and highest eased progress of each easing curve (direction + 3 × family), measured on first use.
    private static float[]? easeRanges;

    /// <summary>How many notes the last frame walked.</summary>
    internal static int Walked => walkCount;

    /// <summary>Forgets the window; the next frame walks every note and measures them again.</summary>
    internal static void Reset()
    {
        notes = [];
        enterAt = [];
        mayLeaveUnseen = [];
        walking = [];
        entryTimes = [];
        entryNotes = [];
        stalls = [];
        walk = [];
        nextEntry = walkCount = 0;
        measuredFlow = measuredHeight = measuredDelay = float.NaN;
        latestGameTime = float.NegativeInfinity;
    }

    /// <summary>The frame pass: distance, visibility and graphics of the notes that need it.</summary>
    /// <remarks><paramref name="height"/> is the screen's height factor, which scales a note's own offsets.</remarks>
    internal static void Update(HitObject[] cache, float chartTime, float gameTime, float flowFactor, float height)
    {
        if (WalkEveryNote)
        {
            WalkAll(cache, chartTime, gameTime, flowFactor);
            notes = [];
            return;
        }
        if (!ReferenceEquals(cache, notes) || flowFactor != measuredFlow || height != measuredHeight)
        {
            Measure(cache, flowFactor, height);
            Restart(chartTime, gameTime, flowFactor);
            return;
        }
        // A changed delay moves chart time against game time, which the leaving rules read.
        if (gameTime < latestGameTime - LeaveMargin || BeatmapLoader.Delay != measuredDelay)
        {
            Restart(chartTime, gameTime, flowFactor);
            return;
        }
        if (gameTime > latestGameTime) latestGameTime = gameTime;
        Enter(chartTime);

        HitObject[] all = notes;
        int[] w = walk;
        int kept = 0;
        for (int k = 0; k < walkCount; k++)
        {
            int i = w[k];
            HitObject note = all[i];
            if (note.LineReady)
            {
                if (note.DoneAndHidden)
                {
                    Leave(i, note);
                    continue;
                }
                note.UpdateStatus(chartTime, gameTime, flowFactor);
                if (MayLeave(i, note, gameTime) || (note.LayerCache == HitObject.LayerHidden && MayWait(i, chartTime)))
                {
                    Leave(i, note);
                    continue;
                }
            }
            w[kept++] = i;
        }
        walkCount = kept;
    }

    /// <summary>The whole pass: every note that is not done and hidden.</summary>
    private static void WalkAll(HitObject[] all, float chartTime, float gameTime, float flowFactor)
    {
        for (int i = 0; i < all.Length; i++)
        {
            HitObject note = all[i];
            Wake(note);
            if (!note.LineReady || note.DoneAndHidden) continue;
            note.UpdateStatus(chartTime, gameTime, flowFactor);
        }
    }

    /// <summary>One whole pass, then the window from the current time on.</summary>
    private static void Restart(float chartTime, float gameTime, float flowFactor)
    {
        WalkAll(notes, chartTime, gameTime, flowFactor);
        Array.Clear(walking);
        walkCount = 0;
        nextEntry = 0;
        latestGameTime = gameTime;
        measuredDelay = BeatmapLoader.Delay;
        Enter(chartTime);
        for (int i = 0; i < notes.Length; i++)
        {
            if (!walking[i] && notes[i].BindCalculator is { } c) ChartAnimationManager.Sleep(c);
        }
    }

    /// <summary>Brings a sleeping note's events up to date before the pass reads them.</summary>
    private static void Wake(HitObject note)
    {
        if (note.BindCalculator is not { } c || c.AwakeSlot >= 0) return;
        // Its positions are scaled by its line's size, which the pass last gave it when it left.
        if (note.Line is { } line) c.LineScale = line.scale;
        ChartAnimationManager.Wake(c);
    }

    /// <summary>Stops walking a note; its events need no updating until it joins again.</summary>
    private static void Leave(int i, HitObject note)
    {
        walking[i] = false;
        if (note.BindCalculator is { } c) ChartAnimationManager.Sleep(c);
    }

    /// <summary>Adds the notes whose entry time has come, each at its place in chart order.</summary>
    private static void Enter(float chartTime)
    {
        float[] times = entryTimes;
        int[] who = entryNotes;
        while (nextEntry < times.Length && times[nextEntry] <= chartTime)
        {
            int i = who[nextEntry++];
            if (walking[i]) continue;
            walking[i] = true;
            Wake(notes[i]);
            int place = ~Array.BinarySearch(walk, 0, walkCount, i);
            if (place < walkCount) Array.Copy(walk, place, walk, place + 1, walkCount - place);
            walk[place] = i;
            walkCount++;
        }
    }

    /// <summary>
    /// Whether a hidden note that joined for a stretch of uncertain flow may wait outside again: its own
    /// entry is still ahead and no such stretch is near.
    /// </summary>
    private static bool MayWait(int i, float chartTime)
    {
        if (!(chartTime < enterAt[i])) return false;
        float[] near = stalls[i];
        for (int k = 0; k < near.Length; k += 2)
        {
            if (chartTime >= near[k] - EnterMargin && chartTime <= near[k + 1] + LeaveMargin) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the pass can stop walking a note it just updated, because no later frame would change what
    /// is seen of it (while the clock does not go back past the margin).
    /// </summary>
    private static bool MayLeave(int i, HitObject note, float gameTime)
    {
        if (note is HoldController hold)
        {
            if (gameTime - hold.To <= JudgeWindows.Bad + LeaveMargin) return false;
            // A real hold is hidden for good once past its end.
            if (!hold.IsFake) return hold.LayerCache == HitObject.LayerHidden;
            // A fake one sits on its line at its shortest, faded out, while its line flows forward.
            return mayLeaveUnseen[i] && hold.ToY.FinalSpeed > 0f && hold.EndCap <= hold.DrawerHeight
                && !hold.Drawer.Enabled && !hold.ActiveObject.ActiveSelf;
        }
        // A real tap or drag leaves once judged and hidden; a fake one past its line is transparent for good.
        return note.IsFake && mayLeaveUnseen[i] && gameTime - note.From > LeaveMargin
            && note.LayerCache == HitObject.LayerShown && !note.Drawer.Enabled;
    }

    /// <summary>Works out when each note joins the walk, and the order in which they do.</summary>
    private static void Measure(HitObject[] all, float flowFactor, float height)
    {
        notes = all;
        measuredFlow = flowFactor;
        measuredHeight = height;
        int n = all.Length;
        enterAt = new float[n];
        mayLeaveUnseen = new bool[n];
        walking = new bool[n];
        walk = new int[n];
        stalls = new float[n][];
        var times = new List<float>(n);
        var who = new List<int>(n);
        var flowStalls = new Dictionary<LineController, float[]>();
        var sizeStalls = new Dictionary<LineController, float[]>();
        for (int i = 0; i < n; i++)
        {
            HitObject note = all[i];
            float from = float.NegativeInfinity;
            float[] near = [];
            if (note.LineReady)
            {
                LineController line = note.Line!;
                if (!flowStalls.TryGetValue(line, out float[]? flowStall))
                {
                    flowStall = Stalls(line.BindCalculator, AnimationKey.FlowSpeed, FlowKept(line));
                    flowStalls[line] = flowStall;
                }
                bool ownFlow = note.BindCalculator is { } c && c.IsEventDefined(AnimationKey.FlowSpeed);
                float reach = ReachDistance(note, flowFactor, height, out bool plainPosition, out bool scaled);
                if (reach > 0f && !float.IsInfinity(reach))
                {
                    from = note.FromY.EarliestWithin(reach) - EnterMargin;
                    if (float.IsNaN(from)) from = float.NegativeInfinity;
                    // Past its line a fake stays out of sight only while it keeps moving away on the far side.
                    mayLeaveUnseen[i] = plainPosition && note.FromY.FinalSpeed > 0f && (ownFlow || flowStall.Length == 0);
                    float[] stretches = ownFlow ? [] : flowStall;
                    if (scaled)
                    {
                        if (!sizeStalls.TryGetValue(line, out float[]? sizeStall))
                        {
                            sizeStall = Stalls(line.BindCalculator, AnimationKey.Size, SizeKept);
                            sizeStalls[line] = sizeStall;
                        }
                        stretches = Merge(stretches, sizeStall);
                    }
                    int count = 0;
                    while (count < stretches.Length && stretches[count] - EnterMargin < from) count += 2;
                    if (count > 0) near = stretches[..count];
                }
            }
            enterAt[i] = from;
            stalls[i] = near;
            times.Add(from);
            who.Add(i);
            for (int k = 0; k < near.Length; k += 2)
            {
                times.Add(near[k] - EnterMargin);
                who.Add(i);
            }
        }
        entryTimes = times.ToArray();
        entryNotes = who.ToArray();
        // Notes that join in the same frame take their places in chart order whatever order they come in.
        Array.Sort(entryTimes, entryNotes);
    }

    /// <summary>A line smaller than this (times its resting size) counts as shrunk to nothing: its notes' offsets are not bounded then.</summary>
    private const float SizeKept = 0.1f;

    /// <summary>A flow speed at or under half the line's resting one counts as stopping: its notes may all lie on the line then.</summary>
    private static float FlowKept(LineController line) => 0.5f * MathF.Min(line.orFlow, line.FlowSpeed);

    /// <summary>
    /// The stretches in which a line's <paramref name="key"/> could fall to <paramref name="kept"/> or below,
    /// as [start, end] pairs: from the start of such an event (from the very start for the first) until it has
    /// ended and the next one has begun. A line with too many has one stretch over the whole play.
    /// </summary>
    private static float[] Stalls(ChartAnimationCalculator? lc, AnimationKey key, float kept)
    {
        if (lc == null || !lc.IsEventDefined(key)) return [];
        AnimationData[] events = lc.Animations[(int)key];
        var stretches = new List<float>();
        for (int i = 0; i < events.Length; i++)
        {
            float low = Lowest(events, i, 1);
            if (low > kept && low > 0f) continue;
            float start = i == 0 ? float.NegativeInfinity : events[i].From;
            // Once it has ended the key rests at its end value until the next event: no stall if that is fine.
            float end = EndsAbove(events[i], kept) ? events[i].To
                : i + 1 < events.Length ? MathF.Max(events[i].To, events[i + 1].From) : float.PositiveInfinity;
            if (stretches.Count > 0 && start <= stretches[^1]) stretches[^1] = MathF.Max(stretches[^1], end);
            else
            {
                stretches.Add(start);
                stretches.Add(end);
            }
        }
        if (stretches.Count > 2 * MostStalls) return [float.NegativeInfinity, float.PositiveInfinity];
        return stretches.ToArray();
    }

    /// <summary>Whether the value an event ends at is above <paramref name="kept"/>.</summary>
    private static bool EndsAbove(AnimationData e, float kept)
    {
        float value = EndValue(e);
        return value > kept && value > 0f;
    }

    /// <summary>The value an event ends at, worked out as the calculator does; NaN when an expression gives it.</summary>
    private static float EndValue(AnimationData e)
    {
        if (e.Press == AnimationEasePress.Custom || e.ValueExpression) return float.NaN;
        int curve = (int)e.Ease + 3 * (int)e.Press;
        if ((uint)curve >= 36u) return float.NaN;
        float eased = EaseUtils.GetEasedProgress(1f, (EaseUtils.EaseType)(curve % 3), (AnimationEasePress)(curve / 3));
        return e.FromValue + eased * (e.ToValue - e.FromValue);
    }

    /// <summary>Two lists of stretches as one, overlapping ones joined; too many make one over the whole play.</summary>
    private static float[] Merge(float[] a, float[] b)
    {
        if (a.Length == 0) return b;
        if (b.Length == 0) return a;
        var pairs = new List<(float start, float end)>();
        for (int k = 0; k < a.Length; k += 2) pairs.Add((a[k], a[k + 1]));
        for (int k = 0; k < b.Length; k += 2) pairs.Add((b[k], b[k + 1]));
        pairs.Sort(static (x, y) => x.start.CompareTo(y.start));
        var merged = new List<float>();
        foreach ((float start, float end) in pairs)
        {
            if (merged.Count > 0 && start <= merged[^1]) merged[^1] = MathF.Max(merged[^1], end);
            else
            {
                merged.Add(start);
                merged.Add(end);
            }
        }
        if (merged.Count > 2 * MostStalls) return [float.NegativeInfinity, float.PositiveInfinity];
        return merged.ToArray();
    }

    /// <summary>The lowest value of <paramref name="key"/> outside its stalls: <paramref name="rest"/> and the other events' lows.</summary>
    private static float FloorOutsideStalls(ChartAnimationCalculator? lc, AnimationKey key, float kept, float rest)
    {
        if (lc == null || !lc.IsEventDefined(key)) return rest;
        AnimationData[] events = lc.Animations[(int)key];
        float floor = rest;
        for (int i = 0; i < events.Length; i++)
        {
            float low = Lowest(events, i, 1);
            if (low > kept && low > 0f) floor = MathF.Min(floor, low);
            // A stall that ends well leaves its end value in place after it.
            else if (EndsAbove(events[i], kept)) floor = MathF.Min(floor, EndValue(events[i]));
        }
        return floor;
    }

    /// <summary>
    /// The greatest distance (before the flow speed scales it) at which the note's head could be drawn, or
    /// NaN when nothing bounds it: its own events place it, or a flow speed could stop or turn round.
    /// </summary>
    private static float ReachDistance(HitObject note, float flowFactor, float height, out bool plainPosition, out bool scaled)
    {
        plainPosition = false;
        scaled = false;
        LineController line = note.Line!;
        ChartAnimationCalculator? c = note.BindCalculator;
        if (c != null && c.IsEventDefined(AnimationKey.PositionY)) return float.NaN;
        float flow = c != null && c.IsEventDefined(AnimationKey.FlowSpeed)
            ? Lowest(c.Animations[(int)AnimationKey.FlowSpeed])
            : LineFlowFloor(line);
        flow *= flowFactor;
        if (!(flow > 0f)) return float.NaN;
        float area = LineController.MoveArea;
        if (c != null && c.IsEventDefined(AnimationKey.RelativeY))
        {
            // The offset is scaled by the screen and by the line's size: a smaller line pushes it further.
            float low = Lowest(c.Animations[(int)AnimationKey.RelativeY]);
            if (float.IsNaN(low) || !(height > 0f)) return float.NaN;
            if (low < 0f)
            {
                float smallest = LineScaleFloor(line);
                if (!(smallest > 0f)) return float.NaN;
                area -= height * low / smallest;
                scaled = true;
            }
        }
        else
        {
            plainPosition = true;
        }
        return area / (5f * flow) * 1.01f + 0.01f;
    }

    /// <summary>The lowest flow speed the line can have outside its stalls: its resting one, its current one, and its other events'.</summary>
    private static float LineFlowFloor(LineController line) =>
        FloorOutsideStalls(line.BindCalculator, AnimationKey.FlowSpeed, FlowKept(line), MathF.Min(line.orFlow, line.FlowSpeed));

    /// <summary>The smallest scale the line can have outside the stretches it shrinks to nothing, and the 1 a note's calculator starts from.</summary>
    private static float LineScaleFloor(LineController line)
    {
        if (!(line.oScale > 0f)) return float.NaN;
        float size = FloorOutsideStalls(line.BindCalculator, AnimationKey.Size, SizeKept, 1f);
        return MathF.Min(MathF.Min(1f, line.scale), size * line.oScale);
    }

    /// <summary>The lowest value any of the events can take (NaN when one can take a NaN).</summary>
    private static float Lowest(AnimationData[] events) => Lowest(events, 0, events.Length);

    private static float Lowest(AnimationData[] events, int first, int count)
    {
        float low = float.PositiveInfinity;
        for (int i = first; i < first + count; i++)
        {
            AnimationData e = events[i];
            float v;
            if (e.ValueExpression)
            {
                // The value is read from the expression's samples, whatever the progress.
                SampleRange(e.ExpressionCache, out v, out _);
            }
            else
            {
                float easedLow, easedHigh;
                if (e.Press == AnimationEasePress.Custom)
                {
                    SampleRange(e.ExpressionCache, out easedLow, out easedHigh);
                }
                else
                {
                    int curve = (int)e.Ease + 3 * (int)e.Press;
                    if ((uint)curve >= 36u) return float.NaN;
                    float[] ranges = easeRanges ??= MeasureEaseRanges();
                    easedLow = ranges[2 * curve];
                    easedHigh = ranges[2 * curve + 1];
                }
                float d = e.ToValue - e.FromValue;
                v = MathF.Min(e.FromValue + easedLow * d, e.FromValue + easedHigh * d);
            }
            if (float.IsNaN(v)) return float.NaN;
            low = MathF.Min(low, v);
        }
        return low;
    }

    /// <summary>The lowest and highest of an expression's samples; an event without samples reads 0.</summary>
    private static void SampleRange(float[]? samples, out float low, out float high)
    {
        if (samples is null || samples.Length == 0)
        {
            low = high = 0f;
            return;
        }
        low = float.PositiveInfinity;
        high = float.NegativeInfinity;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            if (float.IsNaN(x))
            {
                low = high = float.NaN;
                return;
            }
            low = MathF.Min(low, x);
            high = MathF.Max(high, x);
        }
    }

    /// <summary>Every curve's lowest and highest eased progress over 0…1, padded for the overshooting ones' peaks.</summary>
    private static float[] MeasureEaseRanges()
    {
        var ranges = new float[72];
        for (int curve = 0; curve < 36; curve++)
        {
            var type = (EaseUtils.EaseType)(curve % 3);
            var press = (AnimationEasePress)(curve / 3);
            float low = float.PositiveInfinity, high = float.NegativeInfinity;
            for (int k = 0; k <= EaseSamples; k++)
            {
                float p = EaseUtils.GetEasedProgress((float)k / EaseSamples, type, press);
                low = MathF.Min(low, p);
                high = MathF.Max(high, p);
            }
            float pad = 0.02f * (high - low) + 0.01f;
            ranges[2 * curve] = low - pad;
            ranges[2 * curve + 1] = high + pad;
        }
        return ranges;
    }
}
