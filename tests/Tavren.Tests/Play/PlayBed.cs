using System.Numerics;
using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Shell;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Play;

/// <summary>
/// A headless play without music: lines and notes made from the play templates the way the loader makes
/// them, the note and line passes and the input-and-judgement step running each frame, and the game time
/// set by the test before every frame (raw and latency-compensated time alike).
/// </summary>
public sealed class PlayBed : IDisposable
{
    /// <summary>World height of line 0, 350 reference units below the centre; line 1 sits higher.</summary>
    public static readonly float[] LineHeights = { -350f * 10f / 1080f, -1.5f };

    private readonly TempFolder temp = new();
    private readonly HeadlessBackend backend = new();
    private readonly List<LineController> lines = new();
    private float lastTime = float.NaN;

    public PlayBed(int lineCount = 1, bool noHitSnd = true)
    {
        Log.EchoToConsole = false;
        Engine.Start(backend);
        AudioSystem.Initialise(wantDevice: false, AudioSystem.DefaultBufferFrames);
        KeyValueStore.ResetDefault(KeyValueStore.Open(temp.Combine("store.db")));
        PlayTemplates.Register();

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        GameSettings.ScreenH = 10f;
        GameSettings.ScreenW = 10f * 1920f / 1080f;
        GameSettings.WFactor = GameSettings.ScreenW / 1920f;
        GameSettings.HFactor = GameSettings.ScreenH / 1080f;
        // The engine's start gave a fresh play session and modifiers; only what this bed plays with differs.
        GameSettings.NoHitSnd = noHitSnd;
        new GameObject("Play").AddComponent<LatePass>();
        Adapter = new GameObject("Adapter").AddComponent<GamePlayAdapter>();
        new GameObject("Input").AddComponent<HitInput>();

        Map = new BeatmapModel { BPMList = { new BeatmapModel.BPMData { Start = 0f, BPM = 60f, BeatsPerBar = 4 } } };
        LineController.Lines.Clear();
        for (int i = 0; i < lineCount; i++)
        {
            GameObject obj = GameObject.Instantiate("Line");
            LineController line = obj.GetComponent<LineController>()!;
            line.FlowSpeed = 9f;
            line.StartupRotation = 90f;
            obj.Transform.LocalPosition = new Vector3(0f, LineHeights[i], 0f);
            obj.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
            line.Initialize();
            line.SetInitialValues();
            obj.SetActive(false);
            lines.Add(line);
            LineController.Lines.Add(line);
        }
        HitInput.CancelTimes.Clear();
        HitInput.ResetValues();
        ChartAnimationManager.Clear();
        ChartAnimationManager.Playing = null;
    }

    /// <summary>Holds <paramref name="key"/> of a line or note at <paramref name="value"/> for the whole play (before <see cref="Start"/>).</summary>
    public void Animate(ChartAnimator target, AnimationKey key, float value)
    {
        if (target.BindCalculator == null)
        {
            target.BindCalculator = new ChartAnimationCalculator(target.calType);
            ChartAnimationManager.Add(target.BindCalculator);
        }
        target.BindCalculator.RegisterAnimation(new BeatmapModel.AnimationData
        {
            Key = key, From = -100f, To = 100f, FromValue = value, ToValue = value, I1 = 0,
            FromColor = Color.White, ToColor = Color.White,
        });
    }

    public BeatmapModel Map { get; }

    public GamePlayAdapter Adapter { get; }

    public IReadOnlyList<LineController> Lines => lines;

    public List<HitObject> Notes { get; } = new();

    public static HitResult Result => HitResult.Instance;

    /// <summary>Adds a note as the loader does (before <see cref="Start"/>); times are seconds of game time.</summary>
    public HitObject AddNote(HitType type, float from, float to = float.NaN, int line = 0, bool fake = false, bool ap = false)
    {
        if (float.IsNaN(to)) to = from;
        string template = type switch { HitType.Tap => "Tap", HitType.Hold => "Hold", _ => "Drag" };
        LineController owner = lines[line];
        HitObject note = GameObject.Instantiate(template, owner.Transform).GetComponent<HitObject>()!;
        int index = Notes.Count;
        note.Index = index;
        note.z = 0.001f * index;
        note.Line = owner;
        note.From = from;
        note.To = to;
        note.IsFake = fake;
        note.IsAlwaysPerfect = ap;
        if (ap) note.Drawer.Sprite = note.DefaultAPSprite;
        note.Initialize();
        owner.HitObjects.Add(note);
        note.GameObject.SetActive(false);
        Notes.Add(note);
        Map.NoteList.Add(new BeatmapModel.NoteData
        {
            Line = line,
            From = Beats(from),
            To = Beats(to),
            Type = type == HitType.Drag ? 1 : 0,
            Fake = fake,
            AP = ap,
        });
        return note;
    }

    private static int[] Beats(float seconds) => [0, (int)MathF.Round(seconds * 100000f), 100000];

    /// <summary>Takes the modifier snapshot, resets the score and prepares judgement, as the loader's last steps do.</summary>
    public void Start(params Mods.Mod[] mods)
    {
        Mods.Reset();
        foreach (Mods.Mod mod in mods) Mods.Data[mod] = true;
        Mods.SetCache();
        HitResult.Instance.Reset(Map);
        ChartAnimationManager.Wrap();
        foreach (ChartAnimationCalculator c in ChartAnimationManager.Playing!) c.SetupAnimations();
        LineController.SetupDistanceCalculator();
        HitJudge.PrepareAnimations();
        HitJudge.Initialize();
    }

    /// <summary>Runs one frame at game time <paramref name="time"/>.</summary>
    public void Frame(float time)
    {
        AudioUpdate.HoldAt(time);
        double delta = float.IsNaN(lastTime) || time <= lastTime ? 1.0 / 64.0 : time - lastTime;
        lastTime = time;
        backend.Step(delta);
    }

    /// <summary>The screen point over a world point.</summary>
    public static Vector2 Screen(Vector2 world) => Camera.Main!.WorldToScreenPoint(new Vector3(world, 0f));

    /// <summary>The world point on line <paramref name="line"/> at <paramref name="x"/>, raised by <paramref name="above"/>.</summary>
    public static Vector2 OnLine(int line, float x = 0f, float above = 0f) => new(x, LineHeights[line] + above);

    public void Down(int finger, Vector2 world) => backend.TouchDown(finger, Screen(world));

    public void Move(int finger, Vector2 world) => backend.TouchMove(finger, Screen(world));

    public void Up(int finger) => backend.TouchUp(finger);

    public void CancelAll() => backend.CancelAllTouches();

    public void Dispose()
    {
        Engine.Shutdown();
        ChartAnimationManager.Clear();
        ChartAnimationManager.Playing = null;
        // Tests that never start the engine come after this one: leave them the state of a fresh game.
        Mods.Reset();
        PlaySession.Reset();
        DebugInfo.Clear();
        KeyValueStore.ResetDefault();
        temp.Dispose();
        Log.EchoToConsole = true;
    }

    /// <summary>The play loop's late work on lines and notes, before input and judgement.</summary>
    private sealed class LatePass : Component
    {
        protected internal override void LateUpdate()
        {
            ChartAnimationManager.UpdateCalculation(AudioUpdate.Time - BeatmapLoader.Delay);
            LineController.PreUpdateLineStatus();
            HitObject.UpdateAllStatus();
            LineController.UpdateLineStatus();
        }
    }
}
