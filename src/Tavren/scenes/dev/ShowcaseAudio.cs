/*
 * Synthesises a pad loop and a click as stereo sample arrays, then plays them together. Start
 * renders both and starts the music before loading the click. Update polls the music's own clock,
 * so clicks follow the playback position, not frame time.
 */
using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>
/// The showcase's sound: a soft four-chord pad rendered in code and looped as music, with a short click
/// played on every beat through the sound-effect player.
/// </summary>
internal sealed class ShowcaseAudio : Component
{
    private const int Rate = 44100;
    private const float Bpm = 96f;
    private MusicPlayer? music;
    private int click = -1;
    /// <summary>
    /// Starts at -1 so that beat 0 also counts as a change and clicks.
    /// </summary>
    private int lastBeat = -1;

    protected override void Start()
    {
        music = AddComponent<MusicPlayer>();
        music.Clip = AudioClip.FromSamples("showcase-pad", RenderPad(), 2, Rate);
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        if (!NativeAudio.IsInitialised) NativeAudio.Initialise();
        click = NativeAudio.Load(AudioClip.FromSamples("showcase-click", RenderClick(), 2, Rate));
    }

    protected override void Update()
    {
        if (music == null || !music.IsPlaying || click < 0) return;
        int beat = (int)(music.Time * Bpm / 60f);
        // Tests for difference, not increase: when the loop wraps, beat falls from 15 to 0 and
        // must still click.
        if (beat == lastBeat) return;
        lastBeat = beat;
        NativeAudio.Play(click, beat % 4 == 0 ? 0.5f : 0.25f);
    }

    /// <summary>Four bars of sustained triads (I–vi–IV–V in C), each voice a sine with a slow swell.</summary>
    private static float[] RenderPad()
    {
        // At 96 BPM a bar lasts 2.5 s, so four bars give 441000 frames.
        float bar = 4 * 60f / Bpm;
        int frames = (int)(bar * 4 * Rate);
        var samples = new float[frames * 2];
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f }, new[] { 220.00f, 261.63f, 329.63f },
            new[] { 174.61f, 220.00f, 261.63f }, new[] { 196.00f, 246.94f, 293.66f },
        };
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / Rate;
            // The cap keeps rounding near the end from indexing past the last chord.
            int c = Math.Min(3, (int)(t / bar));
            float local = t - c * bar;
            // Fades over 0.4 s at both ends of a bar, so chords change, and the loop restarts,
            // near silence.
            float envelope = MathF.Min(1f, local / 0.4f) * MathF.Min(1f, (bar - local) / 0.4f);
            float v = 0f;
            foreach (float f in chords[c]) v += MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(4f * MathF.PI * f * t);
            v *= 0.08f * envelope;
            samples[2 * i] = v;
            samples[2 * i + 1] = v;
        }
        return samples;
    }

    private static float[] RenderClick()
    {
        int frames = Rate / 20;
        var samples = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / Rate;
            // Over the 50 ms the decay reaches exp(-4.5), about 0.011, so the cut-off end is
            // barely audible.
            float v = MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t * 90f) * 0.6f;
            samples[2 * i] = v;
            samples[2 * i + 1] = v;
        }
        return samples;
    }
}
