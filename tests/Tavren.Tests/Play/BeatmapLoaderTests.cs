/*
 * Builds small charts in memory, starts a play with them and checks what loading left behind: note
 * times and depths, mods, highlights, pictures and the intro skip. Chart and Note make the data,
 * Start hands it to the test bed, and the assertions read static state such as HitObject.All,
 * BeatmapLoader and AudioUpdate. Settings and mods are static too, so a test sets them before it
 * starts the play. The collection attribute keeps test classes that share this state from running
 * side by side.
 */
using System.Numerics;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Tests.Runtime;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.Tests.Play;

/// <summary>What the loader builds from a chart: notes and their times, modifiers applied at load, pictures.</summary>
[Collection(StaticStateCollection.Name)]
public class BeatmapLoaderTests : PlayTestBed
{
    /// <summary>
    /// At 120 BPM a beat lasts 0.5 s, which the expected times rest on: beat 2 is 1 s. With two
    /// lines, a note's line must be 0 or 1.
    /// </summary>
    private static BeatmapModel Chart(params NoteData[] notes)
    {
        var map = new BeatmapModel { Title = "T", Difficulty = "Clear", LineCount = 2, FormatVersionCode = LatestFormatVersionCode };
        map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
        map.NoteList.AddRange(notes);
        return map;
    }

    /// <summary>
    /// Beats are written as whole, numerator, denominator: [1, 1, 2] is beat 1.5. Leaving out the
    /// end reuses the start, giving a note of no length; a later end with type 0 loads as a hold.
    /// </summary>
    private static NoteData Note(int line, int[] from, int[]? to = null, int type = 0) =>
        new() { Line = line, From = from, To = to ?? from, Type = type };

    private void Start(BeatmapModel map, bool autoPlay = true) => StartPlay(map, Silence(20), autoPlay);

    /// <summary>
    /// A half is not enough by itself for the plus: 12.5 shows a bare 12 while 13.5 shows 13 and a
    /// plus, so it also depends on the level. Special leaves out the number but keeps the plus.
    /// </summary>
    [Theory]
    [InlineData("Cloudburst", 12.5, "Cloudburst <b>12</b>")]
    [InlineData("Cloudburst", 13.5, "Cloudburst <b>13</b>+")]
    [InlineData("Clear", 13.7, "Clear <b>13</b>+")]
    [InlineData("Special", 13.5, "Special+")]
    [InlineData("Special", 12.2, "Special")]
    public void DifficultyTextsTakeTheFloorAndAPlusForAnUpperHalf(string name, double value, string expected) =>
        Assert.Equal(expected, BeatmapLoader.DifficultyText(name, value));

    /// <summary>
    /// The delay setting is in milliseconds and the song offset in seconds: 0.04 − 0.1 = −0.06 s is
    /// added to the note times. The tap at beat 2 thus comes at 0.94 s, and the hold ending at beat
    /// 5 ends at 2.44 s. Depth grows by 0.001 per note in chart order.
    /// </summary>
    [Fact]
    public void NotesGetTheirKindsTimesDelayAndDepth()
    {
        Store.SetFloat(Settings.Keys.Delay, 40f);
        Store.SetFloat(Settings.Keys.VisualOffset, 25f); // moves drawing only: the note times below stay
        BeatmapModel map = Chart(Note(0, [2, 0, 1]), Note(1, [3, 0, 1], [5, 0, 1]), Note(0, [4, 0, 1], type: 1));
        map.SongOffset = 0.1f;
        Start(map);
        // Delay 40 ms and song offset 0.1 s: every note comes 0.06 s earlier than its chart time.
        Assert.Equal(-0.06f, BeatmapLoader.Delay, 5);
        Assert.Equal(0.025f, BeatmapLoader.VisualOffset, 5);
        HitObject[] notes = [.. HitObject.All];
        Assert.Equal([HitType.Tap, HitType.Hold, HitType.Drag], notes.Select(n => n.Type));
        Assert.Equal(1f - 0.06f, notes[0].From, 5);
        Assert.Equal(2.5f - 0.06f, notes[1].To, 5);
        Assert.Equal([0f, 0.001f, 0.002f], notes.Select(n => n.z));
        Assert.Same(LineController.Lines[1], notes[1].Line);
        Assert.Equal("T", Loops.Title!.Value);
        Assert.Equal("Clear <b>0</b>", Loops.Difficulty!.Value);
        Assert.Equal(map.PrepareDuration(BeatmapLoader.Delay), AudioUpdate.PrepareDuration);
    }

    /// <summary>
    /// Mirroring views the field from behind, with the camera at z = 10 turned 180° about Y. Note
    /// depths therefore run down instead of up, which keeps their order as the camera sees it.
    /// </summary>
    [Fact]
    public void MirrorTurnsTheCameraAndReversesDepths()
    {
        Mods.Data[Mods.Mod.Mirror] = true;
        BeatmapModel map = Chart(Note(0, [2, 0, 1]), Note(0, [3, 0, 1]), Note(0, [4, 0, 1]));
        map.StoryBoardObjects.Add(new StoryBoardObject { Type = StoryBoardType.Text, Data = "a" });
        map.StoryBoardObjects.Add(new StoryBoardObject { Type = StoryBoardType.Text, Data = "b" });
        Start(map);
        Assert.Equal([0f, -0.001f, -0.002f], HitObject.All.Select(n => n.z));
        Assert.Equal([0f, 0.001f], BeatmapLoader.Instance!.storyObjs.Select(s => s.z));
        Transform camera = Camera.Main!.Transform;
        Assert.Equal(new Vector3(0, 180, 0), camera.LocalEulerAngles);
        Assert.Equal(10f, camera.LocalPosition.Z);
    }

    /// <summary>
    /// Extra drags follow a hold's start in steps of one beat, and a part beat counts as one. The
    /// hold from 1.5 to 3 lasts 1.5 beats, so it adds drags at 2.5 and 3.5, the latter past its
    /// end.
    /// </summary>
    [Fact]
    public void BedTurnsEveryNoteIntoDragsWithOneMoreForEachBeatItLasted()
    {
        Mods.Data[Mods.Mod.Bed] = true;
        // A hold from beat 1.5 to 3, another from 1 to 3, and a tap.
        BeatmapModel map = Chart(Note(0, [1, 1, 2], [3, 0, 1]), Note(1, [1, 0, 1], [3, 0, 1]), Note(0, [4, 0, 1]));
        // I1 is the index of the note the event acts on, here the first hold. Extra drags are
        // appended after the chart notes, so index 0 stays valid and the copies point at 3 and 4.
        map.AnimationList.Add(new AnimationData
        {
            Data = AnimationDataType.Note, I1 = 0, Key = AnimationKey.Transparency, BPM = 0,
            FromBeat = [0, 0, 1], ToBeat = [1, 0, 1], FV = "0", TV = "1", CustomEaseExpression = "",
        });
        Start(map);
        HitObject[] notes = [.. HitObject.All];
        Assert.All(notes, n => Assert.Equal(HitType.Drag, n.Type));
        // Beats: 1.5, 1, 4 for the chart notes; then 2.5, 3.5 for the first hold and 2, 3 for the second.
        float[] beats = notes.Select(n => n.From * 2f).ToArray();
        // The exact comparison needs a delay of zero, since any delay would shift these times.
        Assert.Equal([1.5f, 1f, 4f, 2.5f, 3.5f, 2f, 3f], beats);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], notes.Select(n => n.Index));
        // The first hold's event is copied onto both of its extra drags.
        Assert.Equal([0, 3, 4], map.AnimationList.Where(e => e.Data == AnimationDataType.Note).Select(e => e.I1));
        Assert.NotNull(notes[3].BindCalculator);
        Assert.Null(notes[5].BindCalculator);
    }

    /// <summary>
    /// The cut-off is only pinned to lie between 0.00005 s and 0.0002 s; the times need not be
    /// equal.
    /// </summary>
    [Fact]
    public void NotesAtTheSameTimeAreHighlighted()
    {
        // 0.00005 s apart: both; 0.0002 s apart: neither. 1 beat = 0.5 s, so 1/10000 beat = 0.00005 s.
        BeatmapModel map = Chart(Note(0, [2, 0, 1]), Note(1, [2, 1, 10000]), Note(0, [4, 0, 1]), Note(1, [4, 4, 10000]));
        Start(map);
        HitObject[] n = [.. HitObject.All];
        Assert.Same(n[0].DoubleSprite, n[0].Drawer.Sprite);
        Assert.Same(n[1].DoubleSprite, n[1].Drawer.Sprite);
        Assert.Same(n[2].DefaultSprite, n[2].Drawer.Sprite);
        Assert.Same(n[3].DefaultSprite, n[3].Drawer.Sprite);
    }

    [Theory]
    [InlineData(10.2f, 7.2f, true)]   // 0.5 s a beat: six beats before the note
    [InlineData(1.0f, -2.0f, false)]  // too early to start before it: a 2 s countdown from the start
    public void TheIntroSkipStartsWholeBeatsBeforeTheFirstNote(float first, float start, bool started)
    {
        // Turns seconds into a beat in tenths: 10.2 s is beat 20.4, so [20, 4, 10]. Rounding
        // absorbs the float error in the remainder, where a plain cast would give 3.
        BeatmapModel map = Chart(Note(0, [(int)(first * 2), (int)Math.Round((first * 2 % 1) * 10), 10]));
        Start(map);
        // Six beats are 3 s. 10.2 − 3 = 7.2 s lies within the music, so playback starts there; 1.0
        // − 3 = −2 s lies before it, so a 2 s countdown is left instead.
        GamePlayAdapter.SkipIntro(map);
        Assert.Equal(started, AudioUpdate.Started);
        if (started) Assert.Equal(start, AudioUpdate.Audio!.Time, 3);
        else Assert.Equal(-start, AudioUpdate.PrepareDuration, 3);
    }

    [Fact]
    public void AFailedPlayFadesItsNotesAndGoesToTheResult()
    {
        StartFixture();
        RunToTime(3f);
        int judged = Result.Hit;
        Result.HP = -1f;
        Assert.Equal(ResultStatus.Failed, Result.Status);
        Run(1.5);
        // Read while the fade is under way, so a fade that was skipped or had already finished
        // would both be caught.
        Assert.InRange(GamePlayLoops.DeadAniPro, 0.45f, 0.55f);
        Assert.Equal(judged, Result.Hit); // judgement has stopped
        RunUntil(() => Adapter.ChartFinished, 5);
        Run(0.6);
        Assert.False(GamePlayAdapter.PlayUIVisibility);
        AssertNoErrors();
    }

    [Fact]
    public void APictureFromAChartFolderLoadsInTheBackgroundBeforeTheCountdownRuns()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.Combine("Star.PNG"), TinyPng());
        BeatmapModel map = Chart(Note(0, [6, 0, 1]));
        map.StoryBoardObjects.Add(new StoryBoardObject { Type = StoryBoardType.Picture, Data = "Star.PNG" });
        map.StoryBoardObjects.Add(new StoryBoardObject { Type = StoryBoardType.Picture, Data = "missing.png" });
        map.StoryBoardObjects.Add(new StoryBoardObject { Type = StoryBoardType.Picture, Data = "../outside.png" });
        // This test does not go through Start, so it switches autoplay on itself before the scene
        // loads.
        Mods.Data[Mods.Mod.AutoPlay] = true;
        PlayLauncher.Prepare("folder", map, Silence(20), folder.Path);
        SceneManager.LoadScene(PlayScene.SceneName);
        Step(2);
        WaitForChartFiles();
        BeatmapResPack pack = BeatmapLoader.Instance!.ResPack!;
        // The file is Star.PNG: names are matched without regard to case.
        Assert.True(pack.TryFetch("star.png", out Sprite? star));
        Assert.NotNull(star);
        // A picture that could not be read still has an entry, so Contains is true while TryFetch
        // gives nothing.
        Assert.True(pack.Contains("missing.png"));
        Assert.False(pack.TryFetch("missing.png", out _));
        Assert.False(pack.TryFetch("../outside.png", out _));
        RunToTime(0.5f);
        AssertNoErrors();
    }

    /// <summary>
    /// PrepareFromPath reads the chart before the scene loads, which is why Playing can be checked
    /// at once. As many Exact results as ComboCount show that the silence outlasts the last note.
    /// </summary>
    [Fact]
    public void ADeveloperPlayOfAChartFolderReadsItsChartAndPlaysItWhole()
    {
        using var folder = new TempFolder();
        BeatmapModel fixture = PlayFixture.Build();
        fixture.AudioFile = "missing.ogg"; // no music beside it: the play runs on silence as long as its notes
        fixture.Export(folder.Combine("rain.tavren"));
        Mods.Data[Mods.Mod.AutoPlay] = true;
        PlayLauncher.PrepareFromPath(folder.Path);
        Assert.Equal(fixture.NoteList.Count, BeatmapLoader.Playing!.NoteList.Count);
        Assert.Null(BeatmapLoader.PreResPack); // pictures come from the folder, at every play
        SceneManager.LoadScene(PlayScene.SceneName);
        Step(2);
        RunUntil(() => Result.Status == ResultStatus.Clear, 30);
        Assert.Equal(fixture.ComboCount(), Result.Statistic.Exact);
        AssertNoErrors();
    }

    /// <summary>
    /// Each backslash becomes two slashes. A bare # would start a URL fragment and cut the file
    /// name short.
    /// </summary>
    [Fact]
    public void OuterAddressesEscapeSeparatorsSpacesAndHashes() =>
        Assert.Equal("file:///C://charts//x//my%20pic%231.png", BeatmapResPack.OuterAddress(@"C:\charts\x\my pic#1.png"));

    /// <summary>
    /// Existence does not matter: sub/star.png passes though the folder is empty. In
    /// sub/../../star.png the first step up cancels sub and the second leaves the folder.
    /// </summary>
    [Theory]
    [InlineData("star.png", true)]
    [InlineData("sub/star.png", true)]
    [InlineData("../star.png", false)]
    [InlineData("sub/../../star.png", false)]
    [InlineData("/etc/passwd", false)]
    public void ChartFilesStayInsideTheirFolder(string name, bool inside)
    {
        using var folder = new TempFolder();
        Assert.Equal(inside, BeatmapLoader.TryChartFile(folder.Path, name, out _));
    }

    /// <summary>A 1 × 1 white PNG.</summary>
    private static byte[] TinyPng() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg==");
}
