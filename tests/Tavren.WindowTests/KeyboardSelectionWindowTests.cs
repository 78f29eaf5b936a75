using System.Diagnostics;
using System.Numerics;
using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Scoring;
using Tavren.Selection;
using Tavren.Shell;

namespace Tavren.WindowTests;

/// <summary>
/// The way from the chapters to a play and back with the keyboard alone, real X key events into the game's
/// window: a chapter, a song, a difficulty, full screen and back, the play (autoplayed, the music moved near its
/// end), Enter on the result, and the song list again. On the way, the song screen's layout: every chapter card
/// inside the screen, no lock left over an open difficulty, locks clear of the level digits, the difficulty tip
/// clear of the picture, and the longest blurb shown whole.
/// </summary>
[Collection(WindowCollection.Name)]
public class KeyboardSelectionWindowTests
{
    private const int Width = 1280, Height = 720;
    private const string FirstDrops = "1f3c2a10-6b7e-4c55-9a0e-0d1f2a3b4c01";
    private const string UmbrellaStreet = "1f3c2a10-6b7e-4c55-9a0e-0d1f2a3b4c03";

    private static void RunFor(WindowRun run, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) run.Frames(1);
    }

    private static void RunUntil(WindowRun run, Func<bool> done, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            run.Frames(1);
        }
    }

    /// <summary>A key held over a few frames, as a finger presses it.</summary>
    private static void Press(WindowRun run, OsInput os, string key)
    {
        os.Key(key, down: true);
        run.Frames(3);
        os.Key(key, down: false);
        run.Frames(3);
    }

    /// <summary>The element's rectangle in window pixels (x0, y0, x1, y1), y down from the top.</summary>
    private static (float x0, float y0, float x1, float y1) Box(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (MathF.Min(c[0].X, c[2].X), Screen.Height - MathF.Max(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), Screen.Height - MathF.Min(c[0].Y, c[2].Y));
    }

    private static bool Overlap((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b) =>
        a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;

    private static SongListManager List => SongListManager.Instance!;

    [Fact]
    public void FromTheChaptersToAResultAndBackByKeyboard()
    {
        using var run = new WindowRun(Width, Height);
        using var os = new OsInput();
        SelectionSetup.Fresh();
        PlayScene.Register();
        FullScreenToggle.Install();
        try
        {
            run.Load(MainScene.SceneName);
            os.FocusGameWindow();
            RunFor(run, 0.6);

            // The whole row of chapters is on the screen from the start, the first card's left edge included.
            foreach (ChapterItem card in ChapterItem.ChapterItems)
            {
                (float x0, float y0, float x1, float y1) b = Box(card.GameObject.RectTransform!);
                Assert.True(b.x0 >= 0 && b.x1 <= Width && b.y0 >= 0 && b.y1 <= Height, $"{card.Binding.ChapterID} card at {b}");
            }

            Press(run, os, "Right");
            RunFor(run, 0.2);
            Assert.Equal("Drizzle", ChapterItem.Focused!.Binding.ChapterID);
            Assert.True(ChapterItem.Focused.FocusFrame!.ActiveInHierarchy);
            run.Capture("keys-chapter-focus");

            Press(run, os, "Return");
            RunFor(run, 1.0);
            Assert.Equal("Drizzle", SongListManager.CurrentChapterID);
            Assert.Equal(FirstDrops, SongItem.LastSelected!.Binding.SongID);

            // Up to the locked Cloudburst, to another song and back, then down to the open Sprinkle: no lock stays.
            Press(run, os, "Right");
            Press(run, os, "Right");
            Assert.Equal("Cloudburst", SongListManager.SelectDifficulty);
            Assert.True(List.LockShown);
            Press(run, os, "Down");
            RunFor(run, 0.5);
            Press(run, os, "Up");
            RunFor(run, 0.2);
            Press(run, os, "Left");
            RunFor(run, 0.6);
            Assert.Equal("Sprinkle", SongListManager.SelectDifficulty);
            Assert.False(List.LockShown || List.OldLock.ActiveInHierarchy, "a lock stands over the open Sprinkle");
            Picture open = run.Capture("keys-open-difficulty");
            // The picture's middle, where the lock's caption sat, shows the illustration, not the dark veil.
            (float x0, float y0, float x1, float y1) art = Box(List.Illustration.RectTransform.Parent!.Parent as RectTransform ?? List.Illustration.RectTransform);
            Assert.True(open.Count((int)art.x0, (int)art.y0, (int)art.x1, (int)art.y1, p => p.r + p.g + p.b > 200) > 2000, "the illustration shows without a veil");

            // The tip beside the buttons never covers the picture.
            Assert.False(Overlap(Box(DifficultyManager.Instance!.LevelTipRect), art), $"tip {Box(DifficultyManager.Instance.LevelTipRect)} over picture {art}");

            // Umbrella Street's Clear: every entry's lock clear of its level, the blurb in its box whole.
            Press(run, os, "Down");
            Press(run, os, "Down");
            Press(run, os, "Right");
            RunFor(run, 0.5);
            Assert.Equal(UmbrellaStreet, SongItem.LastSelected!.Binding.SongID);
            Assert.Equal("Clear", SongListManager.SelectDifficulty);
            foreach (SongItem entry in List.SongItems)
            {
                if (!entry.LockIcon.ActiveSelf) continue;
                (float x0, float y0, float x1, float y1) digits = Box(entry.Difficulty.RectTransform);
                float scale = (digits.x1 - digits.x0) / entry.Difficulty.RectTransform.Size.X;
                digits.x0 = digits.x1 - entry.Difficulty.PreferredWidth * scale; // right-aligned
                Assert.False(Overlap(Box(entry.LockIcon.RectTransform!), digits), $"{entry.Binding.SongID}: lock over \"{entry.Difficulty.Value}\"");
            }
            Text from = List.FromText;
            Assert.True(from.PreferredHeight <= from.RectTransform.Size.Y + 0.5f, $"the blurb \"{from.Value}\" needs {from.PreferredHeight} of {from.RectTransform.Size.Y}");
            run.Capture("keys-layout");

            // Alt+Enter goes full screen and starts nothing; F11 gives the window back at its size.
            os.Key("Alt_L", down: true);
            run.Frames(2);
            Press(run, os, "Return");
            os.Key("Alt_L", down: false);
            RunFor(run, 0.8);
            Assert.True(Screen.FullScreen, "Alt+Enter went full screen");
            Assert.False(List.StartButton.Clicked);
            Assert.Equal(MainScene.SceneName, SceneManager.ActiveScene.Name);
            run.Capture("keys-full-screen");
            Press(run, os, "F11");
            RunFor(run, 0.8);
            Assert.False(Screen.FullScreen);
            Assert.Equal((Width, Height), (Screen.Width, Screen.Height));

            // Back to First Drops' Drizzle and play it, autoplayed.
            Press(run, os, "Up");
            Press(run, os, "Up");
            Press(run, os, "Left");
            Press(run, os, "Left");
            Assert.Equal(("Drizzle", FirstDrops), (SongListManager.SelectDifficulty, SongItem.LastSelected!.Binding.SongID));
            Mods.Data[Mods.Mod.AutoPlay] = true;
            Press(run, os, "Return");
            RunUntil(run, () => SceneManager.ActiveScene.Name == PlayScene.SceneName, 10, "the play scene");
            RunUntil(run, () => AudioUpdate.Audio is { IsPlaying: true }, 15, "the music of the play");
            MusicPlayer music = AudioUpdate.Audio!;
            music.Time = music.Length - 4f; // the end of the song, not its 77 s
            RunUntil(run, () => HitResult.Instance.Status == ResultStatus.Clear, 20, "the end of the play");
            RunUntil(run, () => SummaryInfoCollector.Instance is { ScreenGroup.Alpha: >= 1f }, 15, "the result screen");
            RunFor(run, 1.0);
            run.Capture("keys-result");

            Press(run, os, "Return");
            RunUntil(run, () => SceneManager.ActiveScene.Name == MainScene.SceneName && SongItem.LastSelected != null, 10, "the song list again");
            RunFor(run, 0.8);
            Assert.Equal(("Drizzle", FirstDrops), (SongListManager.SelectDifficulty, SongItem.LastSelected!.Binding.SongID));
            run.Capture("keys-back-to-list");

            // Escape leads back to the chapters; the chapter of every song has the longest heading, on one line.
            Press(run, os, "Escape");
            RunFor(run, 0.6);
            Assert.Null(SongListManager.CurrentChapter);
            Press(run, os, "Left");
            Press(run, os, "Return");
            RunFor(run, 1.0);
            Assert.Equal(ChapterData.AllID, SongListManager.CurrentChapterID);
            Text heading = List.GetComponent<ChapterHeading>()!.Target;
            (float x0, float y0, float x1, float y1) random = Box(List.Transform.Find("Random Button")!.GameObject.RectTransform!);
            (float x0, float y0, float x1, float y1) title = Box(heading.RectTransform);
            float headingScale = (title.x1 - title.x0) / heading.RectTransform.Size.X;
            title.x1 = title.x0 + heading.PreferredWidth * headingScale;
            Assert.True(heading.PreferredHeight <= heading.RectTransform.Size.Y + 0.5f && !Overlap(title, random), $"heading \"{heading.Value}\" at {title}");
            run.Capture("keys-all-songs");

            // The stories panel: the chapter's picture beside the text, not over it; the lock's ring above its hint.
            TextCanvasManager.ShowTextCanvas();
            RunFor(run, 0.8);
            TextCanvasManager panel = TextCanvasManager.Instance!;
            Assert.False(Overlap(Box(panel.Character.RectTransform), Box(panel.EpisodeContent.RectTransform)), "the picture covers the story");
            Assert.False(Overlap(Box(panel.Character.RectTransform), Box(panel.ImmerseProgress.RectTransform)), "the picture covers the progress");
            run.Capture("keys-stories");
            var episodes = new List<EpisodeItem>();
            panel.EpisodeContainer.GameObject.GetComponentsInChildren(episodes);
            episodes.First(e => e.Locked).Select(firstLoad: false);
            RunFor(run, 0.8);
            Text hint = panel.EpisodeLockContent;
            (float x0, float y0, float x1, float y1) hintBox = Box(hint.RectTransform);
            hintBox.y1 = hintBox.y0 + hint.PreferredHeight * (hintBox.x1 - hintBox.x0) / hint.RectTransform.Size.X; // drawn from the top
            Assert.False(Overlap(Box(panel.EpisodeLockPanel.Transform.Find("Lock Ring")!.GameObject.RectTransform!), hintBox), "the lock ring runs into the hint");
            run.Capture("keys-stories-locked");
            Press(run, os, "Escape");
            RunFor(run, 0.5);
            Assert.Null(TextCanvasManager.Instance);
        }
        finally
        {
            Mods.Reset();
            SongListManager.CurrentChapter = null;
        }
    }
}
