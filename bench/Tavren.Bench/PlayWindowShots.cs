using System.Globalization;
using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Bench;

/// <summary>
/// Screenshots of the window play of the stress chart at fixed moments, on a clock that moves one sixtieth of
/// a second a frame: the same moments draw the same picture on every run, so two builds' pictures can be
/// compared pixel by pixel (`compare -metric AE`). Needs a display. Run: play-window-shots FOLDER.
/// </summary>
public static class PlayWindowShots
{
    private static readonly float[] Moments = [6f, 10f, 14.5f, 19f, 24f];
    private const float Anchor = 1f;

    public static void Run(string folder)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("play, window shots: no display; skipped");
            return;
        }
        Directory.CreateDirectory(folder);
        string? data = null;
        try
        {
            var window = new RaylibBackend(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Antialias = Environment.GetEnvironmentVariable("TAVREN_NOAA") == null });
            var backend = new SteppedBackend(window);
            data = PlayStressChart.StartPlay(backend, PlayStressChart.Build());
            int next = 0;
            bool anchored = false;
            int anchorFrame = -1;
            for (int frame = 0; frame < 60 * 40 && next < Moments.Length; frame++)
            {
                // Once, before the first note: land the play's clock on a whole second, whatever phase the
                // loading left it in, so every later frame falls on the same play time in every run.
                double left = Anchor - AudioUpdate.Time;
                bool land = !anchored && AudioUpdate.Time > 0f && left > 0 && left < 1.5 / 60.0;
                anchored |= land;
                backend.Clock.Advance(land ? left : 1.0 / 60.0);
                // The play's clock looks ahead by the mean measured frame latency, which differs from run to run:
                // zeros in all but the slot this frame measures make that look-ahead a few microseconds.
                if (AudioUpdate.Instance is { } clock)
                {
                    clock.FrameLatency.Clear();
                    for (int i = 1; i < AudioUpdate.LatencyWindowSize; i++) clock.PushFrameLatency(0f);
                }
                Engine.Frame();
                if (land) anchorFrame = frame;
                if (anchorFrame < 0 || frame - anchorFrame < (int)MathF.Round((Moments[next] - Anchor) * 60f)) continue;
                string path = Path.Combine(Path.GetFullPath(folder), "play-" + Moments[next].ToString("0.0", CultureInfo.InvariantCulture) + ".png");
                window.SaveScreenshot(path);
                Console.WriteLine($"play, window shot at {AudioUpdate.Time:0.000} s (frame {frame}): {path}");
                next++;
            }
        }
        finally
        {
            PlayStressChart.EndPlay(data);
        }
    }

    /// <summary>The real window with a clock the shots move themselves.</summary>
    private sealed class SteppedBackend(RaylibBackend inner) : IBackend
    {
        public string Name => inner.Name;

        public SteppedClock Clock { get; } = new();

        IClock IBackend.Clock => Clock;

        public IGraphicsDevice Graphics => inner.Graphics;

        public bool ShouldClose => inner.ShouldClose;

        public void PollInput() => inner.PollInput();

        public void Render() => inner.Render();

        public void Dispose() => inner.Dispose();
    }
}
