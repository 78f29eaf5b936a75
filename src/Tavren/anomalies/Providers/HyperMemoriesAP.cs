using Tavren.Anomalies.Filters;
using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// Hyper Memories: from the glitch before the drop to the dissolve at the end, screen filters on the song's
/// beats (250 to the minute, two to each beat of the music). The script counts beats on the game clock and
/// starts each of its eight steps once, in order, when the clock has passed the step's beat; a clock that
/// jumps past several starts runs all of them in that frame.
/// </summary>
public sealed class HyperMemoriesAP : AnomalyProviderHelper, IAnomaliesProvider
{
    public const float Bpm = 250f;

    // The beat at which each step starts.
    private static readonly float[] StepBeats = [480f, 523f, 552f, 554f, 590f, 591f, 648f, 652f];

    private readonly Random random = new();
    private Dictionary<string, GameObject> res = new(StringComparer.Ordinal);

    /// <summary>The colour the glitches and glows are tinted with.</summary>
    public Color mainColor;

    public HyperMemoriesAP() : this(AnomaliesDeterminer.HyperMemoriesColor)
    {
    }

    public HyperMemoriesAP(Color mainColor)
    {
        this.mainColor = mainColor;
    }

    /// <summary>The main colour brought halfway to white.</summary>
    public Color Lightened => new((mainColor.r - 1f) * 0.5f + 1f, (mainColor.g - 1f) * 0.5f + 1f, (mainColor.b - 1f) * 0.5f + 1f, (mainColor.a - 1f) * 0.5f + 1f);

    private Color MainTimes(float k) => new(mainColor.r * k, mainColor.g * k, mainColor.b * k, mainColor.a * k);

    public bool CanEnable() => true;

    public void Initialize(Dictionary<string, GameObject> resources)
    {
        res = resources;
        bpm = Bpm;
        // Beats land on the game clock, where the filters run: beat b is at b × 0.24 s of the chart.
        offset = -BeatmapLoader.Delay;
    }

    public AnomaliesTimings[] ConfigureTimings() => [AnomaliesTimings.UpdateEvent(_ => Update())];

    public bool HandleEndPlay() => false;

    // Filters end themselves outside their windows, a retry's clock included.
    public void Clear()
    {
    }

    /// <summary>The clock time of beat <paramref name="beat"/>.</summary>
    private float B(float beat) => ToRealTime(beat);

    public override void Update()
    {
        float now = Time;
        for (int i = 0; i < StepBeats.Length; i++)
        {
            if (!(now > B(StepBeats[i]))) return;
            if (!CanExecuteFunction(i)) continue;
            switch (i)
            {
                case 0: Glitch(now); break;
                case 1: FirstGlow(now); break;
                case 2: ShortWarp(now); break;
                case 3: Bloom(now); break;
                case 4: SecondGlow(now); break;
                case 5: LongWarp(now); break;
                case 6: LastGlitch(now); break;
                case 7: DissolveAway(now); break;
            }
        }
    }

    private static ValueControl Set(float at, object value) => new(at, value);

    private static ValueControl Lerp(float from, float to, object a, object b) => new(from, to, a, b, ValueControl.LerpType.Linear);

    private T Start<T>(float from, float to) where T : BaseFilter, new() => FilterManager.StartFilter<T>(res, from, to);

    // Step 0, beat 480: the glitch that leads into the drop at 504.
    private void Glitch(float now)
    {
        ColorGlitch g = Start<ColorGlitch>(now, B(525));
        g.AddValueControl("_Strength", Lerp(now, B(504) - 0.1f, 0.005f, 0.025f));
        g.AddValueControl("_Strength", Lerp(B(504), B(504) + 0.05f, 0.02f, 0.055f));
        g.AddValueControl("_Color", Set(now, new Color(0f, 0f, 0f, 0f)));
        g.AddValueControl("_Color", Lerp(B(504), B(504) + 0.05f, new Color(0f, 0f, 0f, 0f), MainTimes(0.35f)));
        g.AddValueControl("_Intensity", Set(B(504), 0.3f));
        float[] jolts = [480f, 481.5f, 483f, 484.5f, 485.5f, 487f, 489f, 490f];
        foreach (float b in jolts) g.AddValueControl("_uTime", Set(B(b), Between(-10f, 10f)));
        foreach (float b in jolts) g.AddValueControl("_uTime", Set(B(b + 12f), Between(-10f, 10f)));
        for (int k = 0; k <= 18; k += 3)
        {
            foreach (float b in (float[])[504f, 505f, 505.5f, 506f, 506.5f])
                g.AddValueControl("_uTime", Set(B(b + k), Between(-10f, 10f)));
        }
        for (int i = 0; i <= 5; i++) g.AddValueControl("_uTime", Set(B(523f + 0.33f * i), Between(-10f, 10f)));
    }

    // Step 1, beat 523: a glow closes in, then breathes out three times, twice over.
    private void FirstGlow(float now)
    {
        RadialGlow g = Start<RadialGlow>(now, B(560));
        g.AddValueControl("_Color", Set(now, Lightened));
        g.AddValueControl("_Radius", Lerp(now, B(528), 0.2f, 0.014f));
        g.AddValueControl("_Opacity", Lerp(now, B(528), 0f, 0.5f));
        for (int s = 0; s <= 16; s += 16)
        {
            g.AddValueControl("_Opacity", Lerp(B(528 + s), B(531 + s), 0.8f, 0.3f));
            g.AddValueControl("_Radius", Lerp(B(528 + s), B(531 + s), 0.03f, 0.013f));
            g.AddValueControl("_Opacity", Lerp(B(531 + s), B(534 + s), 1f, 0.2f));
            g.AddValueControl("_Radius", Lerp(B(531 + s), B(534 + s), 0.03f, 0.013f));
            g.AddValueControl("_Opacity", Lerp(B(534 + s), B(543 + s), 1.2f, 0f));
            g.AddValueControl("_Radius", Lerp(B(534 + s), B(543 + s), 0.035f, 0.013f));
        }
    }

    // Step 2, beat 552: one short warp.
    private void ShortWarp(float now)
    {
        float end = B(556) + 0.1f;
        SineWarp w = Start<SineWarp>(now, end);
        w.AddValueControl("_uTime", Lerp(now, end, 0f, 60f));
        w.AddValueControl("_WarpStrength", Lerp(now, end, 0f, 0.02f));
        w.AddValueControl("_Opacity", Lerp(now, end, 0f, 1f));
    }

    // Step 3, beat 554: bloom pulses on the odd beats 561 … 589.
    private void Bloom(float now)
    {
        BloomPostProcess bloom = Start<BloomPostProcess>(now, B(592));
        bloom.AddValueControl("BloomColor", Set(now, Lightened));
        for (int b = 561; b <= 589; b += 2) bloom.AddValueControl("BloomIntensity", Lerp(B(b), B(b) + 0.47f, 3f, 0f));
        bloom.AddValueControl("BloomIntensity", Lerp(B(590), B(592), 0.5f, 0f));
    }

    // Step 4, beat 590: a glow that flickers on every half beat, swells and fades.
    private void SecondGlow(float now)
    {
        RadialGlow g = Start<RadialGlow>(now, B(640));
        g.AddValueControl("_Color", Set(now, Lightened));
        g.AddValueControl("_Radius", Lerp(now, B(594), 0.03f, 0.014f));
        g.AddValueControl("_Opacity", Lerp(now, B(594), 0.5f, 0f));
        for (float d = 592f; d <= 619.5f; d += 0.5f) g.AddValueControl("_Opacity", Lerp(B(d), B(d + 0.5f), 0.6f, 0.3f));
        g.AddValueControl("_Opacity", Lerp(B(620), B(624), 0.3f, 1f));
        g.AddValueControl("_Radius", Lerp(B(620), B(624), 0f, 0.02f));
        g.AddValueControl("_Intensity", Lerp(B(620), B(624), 0.15f, 0.2f));
        g.AddValueControl("_Opacity", Lerp(B(624), B(640), 1f, 0f));
        g.AddValueControl("_Radius", Lerp(B(624), B(640), 0.06f, 0.015f));
        g.AddValueControl("_Intensity", Lerp(B(624), B(640), 0.3f, 0.15f));
    }

    // Step 5, beat 591: the long warp with its pulses, shaking at the end.
    private void LongWarp(float now)
    {
        SineWarp w = Start<SineWarp>(now, B(652));
        w.AddValueControl("_uTime", Lerp(now, B(648), 0f, 600f));
        w.AddValueControl("_WarpStrength", Set(now, 0f));
        w.AddValueControl("_Opacity", Lerp(now, now + 0.1f, 0f, 1f));
        w.AddValueControl("_Intensity", Set(now, 50f));
        Pulse(w, 592f, 592.5f, 16f, true);
        Pulse(w, 596f, 596.5f, 32f, true);
        Pulse(w, 599.5f, 600f, 16f, true);
        Pulse(w, 603.5f, 604.5f, 16f, true);
        Pulse(w, 606.5f, 607f, 48f, false);
        Pulse(w, 608f, 608.5f, 32f, false);
        Pulse(w, 609.5f, 610f, 32f, false);
        Pulse(w, 611f, 611.5f, 32f, false);
        Pulse(w, 612f, 613f, 48f, false);
        Pulse(w, 614f, 614.5f, 48f, false);
        Pulse(w, 614.5f, 615f, 12f, false);
        Pulse(w, 616f, 624f, 32f, true);
        w.AddValueControl("_WarpStrength", Set(B(624.5f), 0f));
        Pulse(w, 640f, 641f, 32f, false);
        Pulse(w, 641.5f, 642f, 32f, false);
        Pulse(w, 643f, 643.5f, 32f, false);
        Pulse(w, 644f, 645f, 64f, false);
        Pulse(w, 646f, 647f, 64f, false);
        Pulse(w, 647f, 647.5f, 16f, true);
        w.AddValueControl("_Intensity", Set(B(648), 1f));
        w.AddValueControl("_WarpStrength", Set(B(648), 0.03f));
        for (int j = 0; 648f + 0.334f * j < 653f; j++) w.AddValueControl("_uTime", Set(B(648f + 0.334f * j), Between(0f, 100f)));
    }

    /// <summary>One warp pulse from beat <paramref name="s"/> to beat <paramref name="e"/> of strength <paramref name="t"/>.</summary>
    private void Pulse(SineWarp w, float s, float e, float t, bool reset)
    {
        w.AddValueControl("_uTime", Lerp(B(s) - 0.1f, B(e) + 0.1f, 0f, (e - s) * MathF.Min(t, 32f) * 0.8f));
        w.AddValueControl("_WarpStrength", Lerp(B(s) - 0.1f, B(s), 0f, t / 1600f));
        w.AddValueControl("_WarpStrength", Lerp(B(e), B(e) + 0.1f, t / 1600f, reset ? 0f : 0.007f));
        w.AddValueControl("_Intensity", Set(B(s), t * 3.125f + 100f));
        if (!reset) w.AddValueControl("_Intensity", Set(B(e), 80f));
    }

    // Step 6, beat 648: the last glitch, shaken every third of a beat.
    private void LastGlitch(float now)
    {
        ColorGlitch g = Start<ColorGlitch>(now, B(652) + 0.5f);
        g.AddValueControl("_Strength", Lerp(now, now + 0.1f, 0f, 0.1f));
        g.AddValueControl("_Color", Set(now, MainTimes(0.5f)));
        for (int j = 0; 648f + 0.334f * j < 652.3f; j++) g.AddValueControl("_uTime", Set(B(648f + 0.334f * j), Between(0f, 100f)));
    }

    // Step 7, beat 652: everything dissolves in a white flash and comes back.
    private void DissolveAway(float now)
    {
        Dissolve d = Start<Dissolve>(now, now + 3f);
        d.AddValueControl("_Value", Lerp(now, now + 0.4f, 0f, 1.1f));
        d.AddValueControl("_Value", Lerp(now + 2.5f, now + 3f, 1.1f, 0f));
        RadialGlow g = Start<RadialGlow>(now, now + 0.5f);
        g.AddValueControl("_Color", Set(now, new Color(1f, 1f, 1f, 1f)));
        g.AddValueControl("_Radius", Lerp(now, now + 0.5f, 0.05f, 0.014f));
        g.AddValueControl("_Opacity", Lerp(now, now + 0.5f, 1f, 0f));
        g.AddValueControl("_Intensity", Lerp(now, now + 0.5f, 0.3f, 0.15f));
    }

    private float Between(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
}
