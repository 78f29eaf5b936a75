using System.Diagnostics;
using System.Numerics;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.WindowTests;

/// <summary>
/// A player at the window: real mouse and key presses (XTest) aimed by what the screen shows. It looks at
/// where a control or a note is drawn and at the play clock to know when to press, and presses like a
/// person does, for a tenth of a second or so; it never calls into the game to act.
/// </summary>
internal sealed class WindowPlayer(WindowRun run, OsInput os)
{
    /// <summary>How early a tap is sent: the game sees it at its next frame.</summary>
    private const float Lead = 0.012f;

    /// <summary>Starts the game's own start-up (settings, frame rate, catalogue, sounds), as the program does.</summary>
    public static void StartUpLikeTheGame()
    {
        GameSettings.Initialized = false;
        GameSettings.BuildingChartRegistry += GameSettings.LoadBuiltInCatalogue;
        try
        {
            GameSettings.Initialise();
        }
        finally
        {
            GameSettings.BuildingChartRegistry -= GameSettings.LoadBuiltInCatalogue;
        }
    }

    /// <summary>Frames for a while of real time.</summary>
    public void For(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds) run.Frames(1);
    }

    public void Until(Func<bool> done, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"{what}: not within {seconds} s (clock at {AudioUpdate.Time:0.000})");
            run.Frames(1);
        }
    }

    /// <summary>A press and release of the left button at a window point, held as long as a finger would.</summary>
    public void Click(Vector2 at, double hold = 0.1)
    {
        os.MoveTo(at.X, at.Y);
        run.Frames(2);
        os.Button(down: true);
        For(hold);
        os.Button(down: false);
        run.Frames(2);
    }

    public void Key(string name, double hold = 0.08)
    {
        os.Key(name, down: true);
        For(hold);
        os.Key(name, down: false);
        run.Frames(2);
    }

    /// <summary>The middle of a UI element in window pixels from the top left.</summary>
    public static Vector2 Centre(GameObject ui)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ui.RectTransform!.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, Screen.Height - (c[0].Y + c[2].Y) / 2f);
    }

    /// <summary>
    /// Plays on until the play clock reads <paramref name="until"/>, pressing the mouse on each judged note as it
    /// reaches its line (held through a hold) where the note is drawn. Returns how many notes it pressed.
    /// </summary>
    public int HitNotesUntil(float until)
    {
        double seconds = until - AudioUpdate.Time;
        int pressed = 0;
        HitObject? held = null;
        float releaseAt = 0f;
        int next = 0;
        var watch = Stopwatch.StartNew();
        while (AudioUpdate.Time < until)
        {
            if (watch.Elapsed.TotalSeconds > seconds + 10) Assert.Fail($"the play clock stood still at {AudioUpdate.Time:0.000}");
            float t = AudioUpdate.Time;
            HitObject[] notes = HitJudge.Objects;
            if (held != null && t >= releaseAt)
            {
                os.Button(down: false);
                held = null;
            }
            // Notes gone by before the player took the mouse are let go.
            while (held == null && next < notes.Length && notes[next].From < t - 0.05f) next++;
            if (held == null && next < notes.Length && t >= notes[next].From - Lead && notes[next].From <= until)
            {
                HitObject n = notes[next++];
                Vector2 screen = Camera.Main!.WorldToScreenPoint(n.Transform.Position);
                os.MoveTo(screen.X, Screen.Height - screen.Y);
                os.Button(down: true);
                held = n;
                releaseAt = MathF.Max(n.From, n.To) + 0.06f;
                pressed++;
            }
            run.Frames(1);
        }
        if (held != null) os.Button(down: false);
        run.Frames(2);
        return pressed;
    }
}
