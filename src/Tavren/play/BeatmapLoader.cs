using System.Globalization;
using System.Numerics;
using Tavren.Animation;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Runtime;
using Tavren.Scoring;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Play;

/// <summary>
/// The play scene's chart loader: turns the chosen chart into lines, notes and storyboard objects, binds
/// every animation event to its target, reads the play settings, and parks the clock at the start of the
/// countdown. The state that outlives one play (the chart being played, its resource pack, the player's delay
/// and the flow-speed factor of the last play) lives in the play session; its static names here reach it.
/// The settings, texts and song resources come through the game's play host.
/// </summary>
public partial class BeatmapLoader : Component
{
    /// <summary>The value of <see cref="TaskState"/> once the editor's time jump has been made.</summary>
    public const int EditorJumpDone = -404;

    /// <summary>Storyboard templates by kind and layer: "Perform/Prefabs/" + kind + layer digit.</summary>
    public static readonly string[][] StoryBoardTemplates =
    [
        ["Perform/Prefabs/Picture0", "Perform/Prefabs/Picture1", "Perform/Prefabs/Picture2"],
        ["Perform/Prefabs/Text0", "Perform/Prefabs/Text1", "Perform/Prefabs/Text2"],
        ["Perform/Prefabs/Mesh0", "Perform/Prefabs/Mesh1", "Perform/Prefabs/Mesh2"],
    ];

    public static BeatmapLoader? Instance;

    // The play's state between frames and retries lives in the play session (one reset for all of it);
    // these names are the way the rest of the game reaches it.

    /// <summary>The difficulty chosen in the song list; none when a chart was handed over directly.</summary>
    public static BeatmapObject.DifficultyObject? WillPlay { get => PlaySession.Current.WillPlay; set => PlaySession.Current.WillPlay = value; }

    /// <summary>Chart ID of the play; the key of its song resources.</summary>
    public static string PlayingUID { get => PlaySession.Current.PlayingUID; set => PlaySession.Current.PlayingUID = value; }

    /// <summary>
    /// The chart came from a folder outside the game's content (a test chart, a chart folder). Its ID is only
    /// the folder's name, which may well be a built-in chart's ID, so its plays are never recorded.
    /// </summary>
    public static bool PlayingFromOutside { get => PlaySession.Current.PlayingFromOutside; set => PlaySession.Current.PlayingFromOutside = value; }

    /// <summary>The chart's file as messages name it; empty for a chart of the game's content, named by its ID.</summary>
    public static string PlayingFile { get => PlaySession.Current.PlayingFile; set => PlaySession.Current.PlayingFile = value; }

    /// <summary>The title of the dialog that tells the player a chart cannot be played.</summary>
    public const string RefusedTitle = "This chart cannot be played";

    /// <summary>The chart of the current play; it stays through retries until the next chart is chosen.</summary>
    public static BeatmapModel? Playing { get => PlaySession.Current.Playing; set => PlaySession.Current.Playing = value; }

    /// <summary>The pictures prepared together with the chart; none for a chart read from a folder.</summary>
    public static BeatmapResPack? PreResPack { get => PlaySession.Current.PreResPack; set => PlaySession.Current.PreResPack = value; }

    /// <summary>Game time minus chart time, in seconds: the "Delay" setting ÷ 1000 − the chart's song offset.</summary>
    public static float Delay { get => PlaySession.Current.Delay; set => PlaySession.Current.Delay = value; }

    /// <summary>
    /// Seconds by which notes are drawn later than they are judged: the "VisualOffset" setting ÷ 1000. Only where
    /// notes are drawn reads it; judgement keeps to <see cref="Delay"/>.
    /// </summary>
    public static float VisualOffset { get => PlaySession.Current.VisualOffset; set => PlaySession.Current.VisualOffset = value; }

    /// <summary>Note speed factor of the current (or last) play; 1 until a play has been built.</summary>
    public static float FlowSpeed { get => PlaySession.Current.FlowSpeed; set => PlaySession.Current.FlowSpeed = value; }

    /// <summary>The note size setting of the current play.</summary>
    public static float Scale { get => PlaySession.Current.Scale; set => PlaySession.Current.Scale = value; }

    /// <summary>Play position asked for by the editor link, in seconds; 0 for none.</summary>
    public static float EditorTime { get => PlaySession.Current.EditorTime; set => PlaySession.Current.EditorTime = value; }

    /// <summary>Set by the editor link while it drives the game; the loader then makes its time jump once.</summary>
    public static bool EditorLinkUsing { get => PlaySession.Current.EditorLinkUsing; set => PlaySession.Current.EditorLinkUsing = value; }

    /// <summary>Pending loading tasks: 1 while <see cref="Load"/> runs, one more per picture still loading.</summary>
    public static int TaskState { get => PlaySession.Current.TaskState; set => PlaySession.Current.TaskState = value; }

    /// <summary>The loader serves the editor's preview and is driven from outside.</summary>
    public bool EditorUse;

    /// <summary>The chart failed its check: nothing was built, the clock stays held and the player is told.</summary>
    public bool Refused { get; private set; }

    /// <summary>The scene's music.</summary>
    public MusicPlayer? Audio;

    /// <summary>The pictures of this play.</summary>
    public BeatmapResPack? ResPack;

    /// <summary>Where lines and storyboard objects are created; the scene sets it.</summary>
    public Transform? ChartRoot;

    /// <summary>Shows the song's illustration behind the play, on its front face and, under Mirror, its back face; the scene sets it.</summary>
    public TwoSidedSpriteRenderer? SkyBox;

    /// <summary>The backdrop: the screen-shaped middle of the song's illustration, on the illustration's shared texture.</summary>
    public Sprite? Illustration;

    /// <summary>The note skin controllers of the scene; they re-skin the notes once the notes exist.</summary>
    public readonly List<NoteSpriteThemeController> NoteThemeControllers = new();

    public readonly List<StoryBoard> storyObjs = new();
    public readonly List<LineController> lines = new();
    public readonly List<HitObject> notes = new();

    static BeatmapLoader()
    {
        Engine.Resetting += static () => Instance = null;
        // The clock starts the music at the end of a countdown only while a chart is in play.
        AudioUpdate.ChartInPlay = static () => PlaySession.Current.Playing != null;
    }

    protected override void Awake()
    {
        if (WillPlay is BeatmapObject.DifficultyObject will) BuildChart(will);
        HitJudge.PrepareAnimations();
    }

    protected override void Start()
    {
        Instance = this;
        if (EditorUse || Playing == null) return;
        Load(PlayingUID, Playing, null);
        IPlayHost host = PlayHost.Current;
        // A refused chart is no longer in play by now, and shows no illustration.
        if (Playing?.IllustrationFile is { } file && host.Picture(PlayingUID, file) is { } illustration)
        {
            try
            {
                Illustration = CreateSkyBoxTexture(illustration.ToTexture2D());
                SetSkyBox(Illustration);
            }
            catch (InvalidOperationException e)
            {
                Log.Warning("illustration of " + PlayingUID + " could not be shown: " + e.Message);
            }
        }
        if (Audio != null) Audio.Clip = host.Song(PlayingUID);
        PlayResultHooks.InitializeAnomaly();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        // The prepared pack is the chart's and serves the next retry; only this play's outer pack goes.
        if (ResPack != null && ResPack != PreResPack) ResPack.Release();
        // The backdrop lies on the illustration's texture, which the song's image owns and others show too.
        Illustration = null;
    }

    // ---- building the chart -------------------------------------------------------------------------

    /// <summary>The chart of a difficulty of the catalogue, its song resources and its prepared pictures.</summary>
    public static void BuildChart(BeatmapObject.DifficultyObject will)
    {
        BeatmapMetaData meta = will.MetaData;
        BeatmapModel map = BeatmapNative.LoadFromPackedBeatmap(will.BeatmapData
            ?? throw new InvalidOperationException("chart " + will.BeatmapID + " is not among the game's resources"));
        map.IllustrationFile = "illustration.png";
        map.Illustrator = meta.Illustrator;
        map.Composer = meta.Composer;
        map.Beatmapper = will.Beatmapper;
        IPlayHost host = PlayHost.Current;
        map.Title = host.SongTitle(meta);
        map.Difficulty = will.Difficulty;
        map.BeatmapUID = will.BeatmapID;
        map.DifficultyValue = will.DifficultyValue;
        map.UITheme = will.UITheme;
        BaseThemeController.Current = will.UITheme;
        host.KeepChart(will.BeatmapID, map, meta.AudioFile);
        PlayingFile = "";
        var pack = new BeatmapResPack { IsInner = true };
        foreach (StoryBoardObject s in map.StoryBoardObjects)
        {
            if (s.Type != StoryBoardType.Picture || pack.Contains(s.Data)) continue;
            pack.LoadFromInnerSource("StoryBoards/" + will.BeatmapID + "/" + s.Data);
        }
        PreResPack = pack;
        Playing = map;
    }

    /// <summary>
    /// Builds a play of <paramref name="map"/>: everything of the previous play goes, the settings are read
    /// again, and lines, notes and storyboard objects are created and bound to their events. A retry runs
    /// this again with no chart ID and the play's own pack.
    /// </summary>
    public void Load(string uid, BeatmapModel map, BeatmapResPack? pack)
    {
        TaskState = 1;
        // Checked before anything is built: a bad count or index would otherwise take memory, throw every
        // frame or give a play that never ends.
        string refusal = BeatmapValidator.Report(map, PlayingFile.Length > 0 ? PlayingFile : (uid.Length > 0 ? uid : PlayingUID));
        if (refusal.Length > 0)
        {
            Refuse(map, refusal);
            return;
        }
        Refused = false;
        if (GamePlayAdapter.Instance != null) GamePlayAdapter.Instance.ChartFinished = false;
        for (int i = 0; i < NoteThemeControllers.Count; i++) NoteThemeControllers[i].Enable = false;
        if (!string.IsNullOrEmpty(uid) && pack == null && PreResPack == null) ResPack = LoadOuterPack(uid, map);
        else ResPack = pack ?? PreResPack;
        Unload();
        PlayOptions options = PlayHost.Current.ReadOptions();
        LoadSettings(options);
        BaseThemeController.Current = map.UITheme;
        Playing = map;
        PlayTemplatesReady();

        if (Audio != null) Audio.Time = 0f;
        HitInput.CancelTimes.Clear();
        HitInput.ResetValues();
        PlayResultHooks.ClearWarnings();

        GamePlayLoops? loops = GamePlayLoops.Instance;
        if (loops != null)
        {
            if (loops.Title != null) loops.Title.Value = map.Title ?? "";
            if (loops.Difficulty != null) loops.Difficulty.Value = DifficultyText(map.Difficulty ?? "", map.DifficultyValue);
            PlayEnterAni(loops);
        }
        HitResult.Instance.Reset(map);

        if (EditorUse) Delay = 0f;
        Delay -= map.SongOffset;

        if (Audio != null) Audio.Time = 0f;
        AudioUpdate.Park(map.PrepareDuration(Delay), showCountdown: !EditorUse);
        Log.Info("预备时间: " + AudioUpdate.PrepareDuration.ToString(CultureInfo.InvariantCulture));
        Audio?.Stop();

        for (int i = 0; i < map.LineCount; i++) GenerateLine("Line");
        GenerateNotes(map);
        for (int i = 0; i < map.StoryBoardObjects.Count; i++) GenerateStoryBoard(map, i, null);
        LoadPerformance(map);
        ChartAnimationCalculator[] calculators = ChartAnimationManager.Playing ?? [];
        for (int i = 0; i < calculators.Length; i++) calculators[i].SetupAnimations();
        LineController.SetupDistanceCalculator();
        if (options.HighLightMultiNotes) MarkSimultaneousNotes();
        PrepareSoundEffects();
        HitJudge.Initialize();
        NoteSpriteThemeController.Notes = static () => HitObject.All;
        for (int i = 0; i < NoteThemeControllers.Count; i++)
        {
            NoteSpriteThemeController skin = NoteThemeControllers[i];
            skin.Enable = true;
            skin.cache = (int)BaseThemeController.Current;
            skin.SetTheme();
        }

        TaskState -= 1;
        if (Audio != null) Audio.Time = 0f;
        AudioUpdate.HoldCountdown();
        Audio?.Stop();
        if (loops != null) PlayEnterAni(loops);
    }

    /// <summary>
    /// Nothing of the chart is built: the loading task stays pending, so the clock never starts and nothing is
    /// judged or recorded. The player reads why and goes back to the song list.
    /// </summary>
    private void Refuse(BeatmapModel map, string report)
    {
        Refused = true;
        Unload();
        ChartAnimationManager.Clear();
        HitResult.Instance.Reset(map);
        // With no chart in play, nothing looks for notes to judge or for the end of the chart.
        Playing = null;
        Log.Warning("chart refused:\n" + report);
        Dialogs.Show(RefusedTitle, "", report, BackBtn.Leave);
    }

    private static void PlayEnterAni(GamePlayLoops loops)
    {
        if (loops.SummaryAni != null && loops.SummaryAni.HasState(PlayAnimations.PlayEnterAni)) loops.SummaryAni.Play(PlayAnimations.PlayEnterAni);
    }

    /// <summary>"Clear <b>13</b>+": the name, the whole level in bold unless Special, and a plus for an upper half.</summary>
    public static string DifficultyText(string difficulty, double value)
    {
        double floor = Math.Floor(value);
        string text = difficulty;
        if (difficulty != "Special") text += " <b>" + floor.ToString(CultureInfo.CurrentCulture) + "</b>";
        if (Math.Round(value, MidpointRounding.ToEven) > floor) text += "+";
        return text;
    }

    /// <summary>A pack filled in the background from the chart's folder; each picture is one pending task.</summary>
    private static BeatmapResPack LoadOuterPack(string uid, BeatmapModel map)
    {
        var pack = new BeatmapResPack();
        string folder = PlayHost.Current.ChartFolder(uid);
        foreach (StoryBoardObject s in map.StoryBoardObjects)
        {
            if (s.Type != StoryBoardType.Picture || string.IsNullOrEmpty(s.Data) || pack.Contains(s.Data)) continue;
            // A chart names its pictures; it must not reach files outside its own folder.
            if (!TryChartFile(folder, s.Data, out string file))
            {
                Log.Warning("storyboard picture '" + s.Data + "' lies outside the chart folder; not loaded");
                pack.Resources[s.Data.ToLowerInvariant()] = null;
                continue;
            }
            // The picture's task belongs to the session that asked for it, even if a new one has begun since.
            PlaySession session = PlaySession.Current;
            session.TaskState += 1;
            pack.LoadFromOuterSource(file, _ => session.TaskState -= 1);
        }
        return pack;
    }

    /// <summary>
    /// The file <paramref name="name"/> inside <paramref name="folder"/>, when it does not lead out of it: neither
    /// by its text nor through a symbolic link on the way (links are followed to where they really point, and a
    /// link inside the folder to inside the folder is fine).
    /// </summary>
    public static bool TryChartFile(string folder, string name, out string file)
    {
        file = "";
        if (string.IsNullOrEmpty(folder) || Path.IsPathRooted(name)) return false;
        string root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, name.Replace('\\', Path.DirectorySeparatorChar)));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return false;
        string? realRoot = RealPath(root), realFile = RealPath(full);
        if (realRoot == null || realFile == null) return false;
        realRoot = realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!realFile.StartsWith(realRoot, StringComparison.Ordinal)) return false;
        file = full;
        return true;
    }

    /// <summary>Links a path may pass through before it counts as a loop.</summary>
    private const int MaxLinkHops = 40;

    /// <summary>
    /// <paramref name="path"/> with every symbolic link on the way replaced by where it points; parts that do not
    /// exist are kept as written. Null for a loop of links or a link that cannot be read.
    /// </summary>
    internal static string? RealPath(string path)
    {
        int hops = 0;
        return RealPath(Path.GetFullPath(path), ref hops);
    }

    private static string? RealPath(string path, ref int hops)
    {
        string root = Path.GetPathRoot(path) ?? "";
        string current = root;
        foreach (string part in path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target != null)
            {
                if (++hops > MaxLinkHops) return null;
                string? resolved = RealPath(Path.GetFullPath(target, current), ref hops);
                if (resolved == null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }

    /// <summary>The play settings, the modifier snapshot, the camera pose and the screen metrics.</summary>
    private void LoadSettings(PlayOptions options)
    {
        bool mirror = Mods.Data[Mods.Mod.Mirror], vertical = Mods.Data[Mods.Mod.Vertical];
        if (Camera.Main is { } camera)
        {
            Transform t = camera.Transform;
            t.LocalEulerAngles = (mirror, vertical) switch
            {
                (false, false) => Vector3.Zero,
                (false, true) => new Vector3(0, 0, 90),
                (true, false) => new Vector3(0, 180, 0),
                (true, true) => new Vector3(180, 0, 90),
            };
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, p.Y, mirror ? 10f : -10f);
        }

        PlaySession session = PlaySession.Current;
        session.NoHitSnd = options.NoHitSnd;
        session.HitSndSet = options.HitSndSet;
        session.DiffRealNormalPerfect = Mods.Data[Mods.Mod.DiffExactPerfect];
        session.ShowEarlyLate = options.ShowEarlyLate;

        float flow;
        if (EditorUse)
        {
            flow = 0.25f;
            Scale = 0f;
        }
        else
        {
            flow = options.FlowSpeed;
            Scale = options.Scale;
        }
        FlowSpeed = flow + 0.75f;
        Delay = options.DelayMs / 1000f;
        VisualOffset = options.VisualOffsetMs / 1000f;
        Mods.SetCache();
        ComputeScreenMetrics(Scale);
    }

    /// <summary>
    /// The play area in world units and the factors from the 1920 × 1080 stage into it, measured through the
    /// camera as it is now posed (a turned camera sees the stage turned).
    /// </summary>
    public static void ComputeScreenMetrics(float scale)
    {
        ScreenMetrics.Compute();
        ref StageMetrics stage = ref StageMetrics.Current;
        stage.ScreenRect = new Rect(-0.55f * stage.ScreenW, -0.55f * stage.ScreenH, 1.1f * stage.ScreenW, 1.1f * stage.ScreenH);
        stage.WUIFactor = Screen.Width / 1920f;
        stage.HUIFactor = Screen.Height / 1080f;
        PlaySession.Current.UserScale = scale + 1f;
        Log.Info("Play Screen Size: " + stage.ScreenW.ToString(CultureInfo.InvariantCulture) + "x"
            + stage.ScreenH.ToString(CultureInfo.InvariantCulture));
    }

    // ---- lines, notes, storyboard -------------------------------------------------------------------

    public LineController GenerateLine(string template)
    {
        GameObject obj = GameObject.Instantiate(template, ChartRoot);
        LineController line = obj.GetComponent<LineController>()
            ?? throw new InvalidOperationException($"template '{template}' has no line");
        line.FlowSpeed = 9f;
        line.StartupRotation = 90f;
        obj.Transform.LocalPosition = new Vector3(0, -350f * StageMetrics.Current.HFactor, 0);
        float s = (Scale + 1f) * 0.3f;
        obj.Transform.LocalScale = new Vector3(s, s, s);
        line.Initialize();
        line.SetInitialValues();
        obj.SetActive(false);
        lines.Add(line);
        LineController.Lines.Add(line);
        return line;
    }

    private void GenerateNotes(BeatmapModel map)
    {
        List<NoteData> list = map.NoteList;
        if (!Mods.Data[Mods.Mod.Bed])
        {
            for (int i = 0; i < list.Count; i++)
            {
                NoteData n = list[i];
                string? template = n.Type switch
                {
                    0 => MathF.Abs(n.FromBeat - n.ToBeat) <= 0.0001f ? "Tap" : "Hold",
                    1 => "Drag",
                    _ => null,
                };
                // The chart format resets unknown kinds to taps; a chart that slips one past is played as a tap.
                GenerateNote(template ?? "Tap", i, n, map, "");
            }
            return;
        }

        // Everything as drags: each note becomes a drag at its start, and each beat it lasted one more drag.
        for (int i = 0; i < list.Count; i++)
        {
            NoteData n = list[i];
            var drag = new NoteData { BPM = n.BPM, Line = n.Line, Fake = n.Fake, From = (int[])n.From.Clone(), To = (int[])n.From.Clone(), Type = 1, AP = false };
            GenerateNote("Drag", i, drag, map, "");
        }
        int index = list.Count;
        for (int j = 0; j < list.Count; j++)
        {
            NoteData n = list[j];
            var extra = new NoteData { BPM = n.BPM, Line = n.Line, Fake = n.Fake, From = (int[])n.From.Clone(), Type = 1, AP = false };
            while (extra.FromBeat < n.ToBeat)
            {
                extra.From[0] += 1;
                extra.To = (int[])extra.From.Clone();
                var copy = new NoteData { BPM = extra.BPM, Line = extra.Line, Fake = extra.Fake, From = (int[])extra.From.Clone(), To = (int[])extra.To.Clone(), Type = 1, AP = false };
                GenerateNote("Drag", index, copy, map, "");
                int count = map.AnimationList.Count;
                for (int e = 0; e < count; e++)
                {
                    AnimationData a = map.AnimationList[e];
                    if (a.Data != AnimationDataType.Note || a.I1 != j) continue;
                    AnimationData c = a.DeepCopy();
                    c.I1 = index;
                    map.AnimationList.Add(c);
                }
                index++;
            }
        }
    }

    public HitObject GenerateNote(string template, int index, NoteData note, BeatmapModel map, string uid)
    {
        LineController line = lines[note.Line];
        GameObject obj = GameObject.Instantiate(template, line.Transform);
        HitObject hit = obj.GetComponent<HitObject>() ?? throw new InvalidOperationException($"template '{template}' has no note");
        hit.Index = index;
        hit.z = (Mods.Data[Mods.Mod.Mirror] ? -0.001f : 0.001f) * index;
        hit.Line = line;
        (float start, float end) = map.ToRealTime(note);
        hit.From = start + Delay;
        hit.To = end + Delay;
        hit.IsFake = note.Fake;
        hit.IsAlwaysPerfect = note.AP;
        if (note.AP) PlayNoteHooks.ShowSprite(hit, hit.DefaultAPSprite);
        hit.Initialize();
        line.HitObjects.Add(hit);
        if (line.DistanceCalculatorSetup) line.SetupNote(hit, Delay);
        notes.Add(hit);
        obj.SetActive(false);
        return hit;
    }

    public StoryBoard GenerateStoryBoard(BeatmapModel chart, int index, ChartAnimationCalculator? calculator)
    {
        StoryBoardObject s = chart.StoryBoardObjects[index];
        StoryBoardType type = s.Type;
        if (type == StoryBoardType.Picture && HasCornerEvents(chart, index)) type = StoryBoardType.Mesh;
        GameObject obj = GameObject.Instantiate(StoryBoardTemplates[(int)type][(int)s.Layer], ChartRoot);
        obj.SetActive(false);
        StoryBoard story = obj.GetComponent<StoryBoard>() ?? throw new InvalidOperationException($"storyboard template for {type} has no storyboard object");
        story.Initialize();
        storyObjs.Add(story);
        story.BindCalculator = calculator;
        story.z = (Mods.Data[Mods.Mod.Mirror] ? 0.001f : -0.001f) * index;
        Vector3 p = obj.Transform.LocalPosition;
        obj.Transform.LocalPosition = new Vector3(p.X, p.Y, story.z);
        if (s.Type == StoryBoardType.Text)
        {
            string text = s.Data ?? "";
            if (text.StartsWith("@i18n:", StringComparison.Ordinal)) text = PlayHost.Current.Text(text[6..]);
            PlayStoryHooks.SetText(story, text);
            return story;
        }
        if (s.Type == StoryBoardType.Mesh || string.IsNullOrEmpty(s.Data)) return story;
        Sprite? sprite = null;
        bool found = ResPack != null && ResPack.Contains(s.Data)
            ? ResPack.TryFetch(s.Data, out sprite)
            : SharedStoryBoardAsset.TryFetch(s.Data, out sprite);
        if (found && sprite != null) PlayStoryHooks.SetSprite(story, sprite);
        return story;
    }

    private static bool HasCornerEvents(BeatmapModel chart, int index)
    {
        List<AnimationData> list = chart.AnimationList;
        for (int i = 0; i < list.Count; i++)
        {
            AnimationData e = list[i];
            if (e.Data == AnimationDataType.Storyboard && e.I1 == index && e.Key >= AnimationKey.SBLBX && e.Key <= AnimationKey.SBRTY) return true;
        }
        return false;
    }

    /// <summary>Binds every event of the chart to its line, note or storyboard object.</summary>
    private void LoadPerformance(BeatmapModel map)
    {
        ChartAnimationManager.Clear();
        List<AnimationData> list = map.AnimationList;
        for (int i = 0; i < list.Count; i++)
        {
            AnimationData e = list[i];
            if (e.I1 == -1) continue;
            e.SetRealTime(map);
            ChartAnimator target = e.Data switch
            {
                AnimationDataType.Line => lines[e.I1],
                AnimationDataType.Note => notes[e.I1],
                AnimationDataType.Storyboard => storyObjs[e.I1],
                _ => throw new ArgumentOutOfRangeException(nameof(map), e.Data, "event target kind"),
            };
            if (target.GameObject.IsDestroyed) continue;
            if (target.BindCalculator == null)
            {
                var calculator = new ChartAnimationCalculator(target.calType);
                ChartAnimationManager.Add(calculator);
                target.BindCalculator = calculator;
            }
            if (e.ValueExpression)
            {
                Log.Info("载入曲线事件于" + e.Data + "-" + e.I1.ToString(CultureInfo.InvariantCulture) + "：" + e.CustomEaseExpression
                    + "(" + e.FromBeatF.ToString(CultureInfo.InvariantCulture) + "->" + e.ToBeatF.ToString(CultureInfo.InvariantCulture) + ")");
            }
            target.BindCalculator.RegisterAnimation(e);
        }
        ChartAnimationManager.Wrap();
    }

    /// <summary>Notes that share their time with another (within 0.1 ms) get the double-note look.</summary>
    private static void MarkSimultaneousNotes()
    {
        List<HitObject> all = HitObject.All;
        var order = new HitObject[all.Count];
        all.CopyTo(order);
        Array.Sort(order, static (a, b) => a.From.CompareTo(b.From));
        for (int i = 0; i < order.Length; i++)
        {
            bool near = (i > 0 && MathF.Abs(order[i].From - order[i - 1].From) <= 0.0001f)
                || (i + 1 < order.Length && MathF.Abs(order[i + 1].From - order[i].From) <= 0.0001f);
            if (!near) continue;
            HitObject n = order[i];
            PlayNoteHooks.ShowSprite(n, n.IsAlwaysPerfect ? n.DoubleAPSprite : n.DoubleSprite);
        }
    }

    /// <summary>Loads the hit sounds of the chosen set before the play needs them.</summary>
    public static void PrepareSoundEffects()
    {
        PlaySession session = PlaySession.Current;
        if (session.NoHitSnd) return;
        switch (session.HitSndSet)
        {
            case 0:
                SndPlayer.PrepareSnd("drag");
                SndPlayer.PrepareSnd("hit");
                break;
            case 1:
                SndPlayer.PrepareSnd("drag_hard");
                SndPlayer.PrepareSnd("hit_another");
                break;
            case 2:
                SndPlayer.PrepareSnd("drag_hard");
                SndPlayer.PrepareSnd("old_hit");
                break;
        }
    }

    /// <summary>
    /// The largest centred part of an illustration with the screen's shape, as a picture on the illustration's
    /// own texture: cropping by region shares the decoded pixels instead of copying them.
    /// </summary>
    public static Sprite CreateSkyBoxTexture(Texture2D texture)
    {
        int width = texture.Width, height = texture.Height;
        float ratio = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;
        (float w, float h) = (float)width / height > ratio ? (ratio * height, (float)height) : ((float)width, width / ratio);
        Log.Info(w.ToString(CultureInfo.InvariantCulture) + "," + h.ToString(CultureInfo.InvariantCulture));
        int cw = Math.Clamp((int)w, 1, width), ch = Math.Clamp((int)h, 1, height);
        int x0 = (int)(width / 2f - w / 2f), y0 = (int)(height / 2f - h / 2f);
        return new Sprite(texture, new Rect(x0, y0, cw, ch), new Vector2(0.5f, 0.5f), 100f, "skybox");
    }

    /// <summary>
    /// Shows a backdrop picture filling the play area. Its back face shows it too under Mirror, where the
    /// camera looks from behind: the right way round, while the chart in front of it is seen mirrored.
    /// </summary>
    public void SetSkyBox(Sprite sprite)
    {
        if (SkyBox == null) return;
        SkyBox.Front = sprite;
        SkyBox.Back = Mods.Cache[(int)Mods.Mod.Mirror] ? sprite : null;
        Vector2 size = sprite.WorldSize;
        float k = MathF.Max(StageMetrics.Current.ScreenW / size.X, StageMetrics.Current.ScreenH / size.Y);
        SkyBox.Transform.LocalScale = new Vector3(k, k, 1);
    }

    /// <summary>Removes every line (with its notes) and storyboard object of the play.</summary>
    public void Unload()
    {
        for (int i = 0; i < lines.Count; i++) GameObject.Destroy(lines[i].GameObject);
        for (int i = 0; i < storyObjs.Count; i++) GameObject.Destroy(storyObjs[i].GameObject);
        storyObjs.Clear();
        LineController.Lines.Clear();
        notes.Clear();
        lines.Clear();
        HitObject.Cache = null;
        HitObject.All.Clear();
    }

    // ---- each frame ---------------------------------------------------------------------------------

    protected override void Update()
    {
        if (EditorUse) return;
        if (TaskState > 0 || Audio?.Clip == null)
        {
            // Nothing moves until every picture is in: the countdown starts when loading is done.
            if (Audio != null) Audio.Time = 0f;
            AudioUpdate.HoldCountdown();
            Audio?.Stop();
            return;
        }
        if (TaskState != EditorJumpDone && EditorLinkUsing)
        {
            TaskState = EditorJumpDone;
            SetEditorTime();
        }
    }

    /// <summary>The editor link's jump into the chart: notes well before it count as hit, the last few play themselves.</summary>
    public void SetEditorTime()
    {
        if (EditorTime == 0f) return;
        List<HitObject> all = HitObject.All;
        for (int i = 0; i < all.Count; i++)
        {
            HitObject n = all[i];
            if (n.From <= EditorTime - 3f)
            {
                HitJudge.Skip(n);
            }
            else if (n.From <= EditorTime)
            {
                n.Status = HitStatus.AutoHit;
            }
        }
        if (Audio == null) return;
        Audio.Time = EditorTime - 3f;
        AudioUpdate.StartMusic();
        Audio.Time = EditorTime - 3f;
        AudioUpdate.ForceUpdate();
    }

    /// <summary>Makes sure the line, note and storyboard templates are there.</summary>
    private static void PlayTemplatesReady()
    {
        foreach (string name in (ReadOnlySpan<string>)["Line", "Tap", "Hold", "Drag"])
        {
            if (!Templates.Has(name)) throw new InvalidOperationException($"the play needs the template '{name}'");
        }
    }
}
