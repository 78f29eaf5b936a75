using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.WindowTests;
using static Tavren.Chart.BeatmapModel;
using RL = Raylib_cs.Raylib;

namespace Tavren.Bench;

/// <summary>
/// How exactly a real press is judged: a play of taps in a real 1280 × 720 window drawing at 60 Hz, and on a
/// thread of its own an injector that sends each tap as real X events (XTest) at a planned moment a few
/// milliseconds off the note, at any point of the frame (while the game updates, draws or waits). Every tap is
/// the quickest click there is, press and release sent together, by the mouse or the space bar in turn.
/// Prints the judged time minus the true time of each press (the moment it was sent, on the game's clock at the
/// judging frame): median, 99th percentile (goal ≤ 1 ms, bar ≤ 2 ms) and the largest; how many presses and
/// releases of those one-frame clicks reached the judgement; and, for comparison, what judging at the frame's
/// time would have given. Needs a display: not part of the default run. Under a virtual display the X server
/// itself copies every drawn frame, and a tap it gets to only after such a copy is stamped that much later:
/// `input 320x180` runs the same in a small window to tell that delay from the game's.
/// </summary>
public static class InputBench
{
    private const int Taps = 200;
    private const float FirstTap = 1f, Spacing = 0.15f;

    private readonly record struct ClockMap(double SampledAt, float Time, float Rate)
    {
        public float At(double instant) => Time + (float)((instant - SampledAt) * Rate);

        public static ClockMap Now => new(AudioUpdate.SampledAt, AudioUpdate.Time, AudioUpdate.Rate);
    }

    /// <summary>Runs in a window of <paramref name="size"/> ("WIDTHxHEIGHT", 1280x720 when null).</summary>
    public static void Run(string? size = null)
    {
        int width = 1280, height = 720;
        if (size != null)
        {
            string[] parts = size.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out width) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out height) || width < 64 || height < 64)
            {
                Console.WriteLine($"input: no window size '{size}' (WIDTHxHEIGHT)");
                return;
            }
        }
        // The middle of the line, 350 of 1080 reference units below the centre, in window pixels.
        float x = width / 2f, y = height / 2f + 350f / 1080f * height;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("input: no display; skipped (run under a display or xvfb-run)");
            return;
        }
        string data = Path.Combine(Path.GetTempPath(), "tavren-bench-input-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        Log.EchoToConsole = false;
        var backend = new RaylibBackend(new WindowOptions { Width = width, Height = height, VSync = false, Resizable = false });
        Injector? injector = null;
        try
        {
            Engine.Start(backend);
            AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
            KeyValueStore.ResetDefault(KeyValueStore.Open(Path.Combine(data, "store.db")));
            Mods.Reset();
            PlayScene.Register();
            PlayLauncher.Prepare("input-bench", Chart(), AudioClip.FromSamples("silence", new float[(int)((FirstTap + Taps * Spacing + 2f) * 1000f)], 1, 1000));
            SceneManager.LoadScene(PlayScene.SceneName);
            Screen.VSync = false;
            Screen.TargetFrameRate = 60;
            // The loader builds the notes once its resources are in.
            var loading = Stopwatch.StartNew();
            while (HitJudge.Objects.Length < Taps && loading.Elapsed.TotalSeconds < 30)
            {
                Engine.Frame();
                FramePacer.Wait(backend.Clock);
            }

            using var os = new OsInput();
            os.FocusGameWindow();
            os.MoveTo(x, y);
            HitObject[] notes = HitJudge.Objects;
            var random = new Random(20261225);
            var offsets = new float[notes.Length];
            for (int i = 0; i < offsets.Length; i++) offsets[i] = (float)(random.NextDouble() * 0.06 - 0.03);
            injector = new Injector(notes, offsets);

            var errors = new List<double>();
            var frameErrors = new List<double>();
            var delays = new List<double>();
            var judged = new bool[notes.Length];
            int releases = 0, frames = 0;
            ClockMap previous = ClockMap.Now;
            IClock clock = backend.Clock;
            double start = clock.Now;
            injector.Publish(previous);
            injector.Start();
            // The countdown, the taps, and time to spare for a slow machine.
            double limit = FirstTap + Taps * Spacing + 25;
            while (!(injector.Done && AllSettled(notes)) && clock.Now - start < limit)
            {
                Engine.Frame();
                frames++;
                // The lifts reach the game a frame after their presses.
                foreach (Touch t in Input.Touches)
                {
                    if (t.Phase == TouchPhase.Ended && t.FingerId is Input.MouseFingerId or KeyboardFingers.FingerIdBase + (int)Key.Space) releases++;
                }
                for (int i = 0; i < notes.Length; i++)
                {
                    if (judged[i] || notes[i].Status != HitStatus.Completed) continue;
                    judged[i] = true;
                    double sent = injector.Sent[i];
                    if (double.IsNaN(sent)) continue;
                    // This frame judged with the clock as the previous frame left it.
                    float truth = previous.At(sent);
                    errors.Add((notes[i].From + notes[i].JudgeBias - truth) * 1000.0);
                    delays.Add(injector.ServerDelay[i] * 1000.0);
                    frameErrors.Add((previous.Time - truth) * 1000.0);
                }
                previous = ClockMap.Now;
                injector.Publish(previous);
                FramePacer.Wait(clock);
            }
            // The last lift arrives a frame after its press.
            for (int f = 0; f < 5; f++)
            {
                Engine.Frame();
                foreach (Touch t in Input.Touches)
                {
                    if (t.Phase == TouchPhase.Ended && t.FingerId is Input.MouseFingerId or KeyboardFingers.FingerIdBase + (int)Key.Space) releases++;
                }
                FramePacer.Wait(clock);
            }
            double seconds = clock.Now - start;
            int sentCount = injector.Sent.Count(s => !double.IsNaN(s));
            Report($"{width} × {height}", errors, frameErrors, delays, sentCount, judged.Count(j => j), releases, frames / seconds, backend.InputSource, injector.SendSpanMax);
        }
        finally
        {
            injector?.Dispose();
            Engine.Shutdown();
            Mods.Reset();
            KeyValueStore.ResetDefault();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            Log.EchoToConsole = true;
        }
    }

    private static bool AllSettled(HitObject[] notes)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            if (notes[i].Status is not (HitStatus.Completed or HitStatus.Missed)) return false;
        }
        return true;
    }

    private static void Report(string window, List<double> errors, List<double> frameErrors, List<double> delays, int sent, int judged, int releases, double fps, string source, double span)
    {
        Console.WriteLine($"input, window {window} at {fps:0.0} frames a second ({source}): {sent} one-frame taps sent (press and release together, mouse and space bar in turn)");
        if (errors.Count == 0)
        {
            Console.WriteLine("input: no press was judged");
            return;
        }
        List<double> abs = errors.Select(Math.Abs).OrderBy(e => e).ToList();
        List<double> frameAbs = frameErrors.Select(Math.Abs).OrderBy(e => e).ToList();
        double P(List<double> l, int p) => l[Math.Min(l.Count - 1, l.Count * p / 100)];
        Console.WriteLine($"  judged minus true time: median {P(abs, 50):0.00} ms, 99th percentile {P(abs, 99):0.00} ms (goal ≤ 1 ms, bar ≤ 2 ms), largest {abs[^1]:0.00} ms, mean {errors.Average():+0.00;-0.00} ms, from {errors.Min():+0.00;-0.00} to {errors.Max():+0.00;-0.00} ms");
        var prompt = new List<double>();
        for (int i = 0; i < errors.Count; i++) if (delays[i] < 1.0) prompt.Add(Math.Abs(errors[i]));
        prompt.Sort();
        List<double> delaySorted = delays.OrderBy(d => d).ToList();
        if (prompt.Count > 0)
            Console.WriteLine($"  the X server answered each tap within {P(delaySorted, 50):0.00} ms (median), {P(delaySorted, 99):0.00} ms (99th percentile); of the {prompt.Count} taps it answered within 1 ms: 99th percentile {P(prompt, 99):0.00} ms, largest {prompt[^1]:0.00} ms");
        Console.WriteLine($"  press and release inside one frame: {judged}/{sent} presses judged, {releases}/{sent} releases reached the game");
        Console.WriteLine($"  for comparison, the frame's clock at those presses: median {P(frameAbs, 50):0.00} ms, 99th percentile {P(frameAbs, 99):0.00} ms off; sending one tap took up to {span * 1000:0.00} ms");
    }

    /// <summary>Taps on the middle of one line, <see cref="Spacing"/> apart from <see cref="FirstTap"/> seconds.</summary>
    private static BeatmapModel Chart()
    {
        var map = new BeatmapModel
        {
            Title = "Input bench", Composer = "Tavren", Illustrator = "Tavren", Beatmapper = "Tavren", Difficulty = "Drizzle",
            DifficultyValue = 1, BeatmapUID = "input-bench", LineCount = 1, FormatVersionCode = LatestFormatVersionCode,
        };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 60f, BeatsPerBar = 4 });
        for (int i = 0; i < Taps; i++)
        {
            // Twentieths of a beat (a second at 60 BPM).
            int twentieths = (int)MathF.Round((FirstTap + i * Spacing) * 20f);
            int[] beat = [twentieths / 20, twentieths % 20, 20];
            map.NoteList.Add(new NoteData { Line = 0, From = beat, To = beat });
        }
        return map;
    }

    /// <summary>
    /// Sends each note's tap at the moment the game's clock reaches the note's time plus its offset, as the main
    /// thread last published the clock; records the moment each was sent.
    /// </summary>
    private sealed class Injector : IDisposable
    {
        private readonly float[] from;
        private readonly float[] offsets;
        private readonly IntPtr display;
        private readonly uint spaceCode;
        private readonly Thread thread;
        private readonly object gate = new();
        private ClockMap map;
        private volatile bool stopping;

        public Injector(HitObject[] notes, float[] offsets)
        {
            from = notes.Select(n => n.From).ToArray();
            this.offsets = offsets;
            Sent = Enumerable.Repeat(double.NaN, notes.Length).ToArray();
            ServerDelay = new double[notes.Length];
            display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
            if (display == IntPtr.Zero) throw new InvalidOperationException("no X display to send input to");
            spaceCode = XKeysymToKeycode(display, XStringToKeysym("space"));
            thread = new Thread(Run) { IsBackground = true, Name = "bench injector", Priority = ThreadPriority.Highest };
        }

        /// <summary>The game clock's moment each tap was sent (NaN for one not sent).</summary>
        public double[] Sent { get; }

        /// <summary>Seconds until the server answered right after each tap.</summary>
        public double[] ServerDelay { get; }

        public bool Done { get; private set; }

        public double SendSpanMax { get; private set; }

        public void Start() => thread.Start();

        public void Publish(ClockMap m)
        {
            lock (gate) map = m;
        }

        private ClockMap Map()
        {
            lock (gate) return map;
        }

        private void Run()
        {
            IClock clock = Time.Clock;
            for (int i = 0; i < from.Length && !stopping; i++)
            {
                float target = from[i] + offsets[i];
                // Until the clock runs and the moment is near, look again now and then.
                while (!stopping)
                {
                    ClockMap m = Map();
                    double now = clock.Now;
                    if (m.Rate > 0 && m.At(now) > target)
                    {
                        target = float.NaN; // passed while the play was still loading: skip this note
                        break;
                    }
                    if (m.Rate > 0 && m.At(now + 0.05) >= target) break;
                    Thread.Sleep(5);
                }
                if (float.IsNaN(target) || stopping) continue;
                ClockMap at = Map();
                double moment = at.SampledAt + (target - at.Time) / at.Rate;
                while (true)
                {
                    double left = moment - clock.Now;
                    if (left <= 0) break;
                    if (left > 0.0015) Thread.Sleep(1);
                    else Thread.SpinWait(20); // the injector's own last half millisecond, not the game's
                }
                double before = clock.Now;
                if (i % 2 == 0)
                {
                    XTestFakeButtonEvent(display, 1, true, IntPtr.Zero);
                    XTestFakeButtonEvent(display, 1, false, IntPtr.Zero);
                }
                else
                {
                    XTestFakeKeyEvent(display, spaceCode, true, IntPtr.Zero);
                    XTestFakeKeyEvent(display, spaceCode, false, IntPtr.Zero);
                }
                XFlush(display);
                double after = clock.Now;
                Sent[i] = after;
                SendSpanMax = Math.Max(SendSpanMax, after - before);
                // How long the server took to get to it: a busy or descheduled server stamps its events late.
                XSync(display, false);
                ServerDelay[i] = clock.Now - after;
            }
            Done = true;
        }

        public void Dispose()
        {
            stopping = true;
            if (thread.IsAlive) thread.Join(2000);
            XCloseDisplay(display);
        }

        private const string X11 = "libX11.so.6";
        private const string XTst = "libXtst.so.6";

        [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] private static extern int XFlush(IntPtr display);
        [DllImport(X11)] private static extern int XSync(IntPtr display, bool discard);
        [DllImport(X11)] private static extern IntPtr XStringToKeysym(string name);
        [DllImport(X11)] private static extern uint XKeysymToKeycode(IntPtr display, IntPtr keysym);
        [DllImport(XTst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, IntPtr delay);
        [DllImport(XTst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, IntPtr delay);
    }
}
