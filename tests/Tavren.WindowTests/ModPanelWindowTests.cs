using System.Diagnostics;
using System.Numerics;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Selection;

namespace Tavren.WindowTests;

/// <summary>
/// The modifier panel as a player meets it, with real mouse clicks and keys: opened from the song list,
/// Mirror switched on, closed with Escape, and the play that starts is seen from behind.
/// </summary>
[Collection(WindowCollection.Name)]
public class ModPanelWindowTests
{
    private const int Width = 1280, Height = 720;
    private const string FirstDrops = "1f3c2a10-6b7e-4c55-9a0e-0d1f2a3b4c01";

    private static void Run(WindowRun run, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) run.Frames(1);
    }

    /// <summary>The middle of a UI element in window pixels from the top left.</summary>
    private static Vector2 Centre(GameObject obj)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        obj.RectTransform!.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, Height - (c[0].Y + c[2].Y) / 2f);
    }

    /// <summary>A press held over a few frames, as a finger or a mouse does.</summary>
    private static void Click(OsInput os, WindowRun run, GameObject target)
    {
        Vector2 at = Centre(target);
        os.MoveTo(at.X, at.Y);
        run.Frames(2);
        os.Button(down: true);
        run.Frames(3);
        os.Button(down: false);
        run.Frames(2);
    }

    private static void Tap(OsInput os, WindowRun run, string key)
    {
        os.Key(key, down: true);
        run.Frames(3);
        os.Key(key, down: false);
        run.Frames(2);
    }

    // The built-in notes are pale blue; the rain, the line and the picture's greys are not.
    private static bool NoteBlue((byte r, byte g, byte b) p) => p.b > 200 && p.g > 160 && p.r + 40 < p.b;

    private static int NotePixels(Picture shot, int x, int y) => shot.Count(x - 30, y - 8, x + 30, y + 8, NoteBlue);

    [Fact]
    public void MirrorSwitchedOnInThePanelTurnsThePlay()
    {
        Mods.Reset();
        try
        {
            using var run = new WindowRun(Width, Height);
            using var os = new OsInput();
            SelectionSetup.Fresh();
            PlayScene.Register();
            run.Load(MainScene.SceneName);
            os.FocusGameWindow();
            Run(run, 1.0);

            Click(os, run, ChapterItem.ChapterItems.First(c => c.Binding.ChapterID == "Drizzle").GameObject);
            Run(run, 1.2);
            Assert.Equal(FirstDrops, SongItem.LastSelected!.Binding.SongID);
            ModManager manager = ModManager.Instance!;
            run.Capture("mods-selection-off");
            Assert.Same(manager.OffSprite, manager.BtnImage.Sprite);

            // The opener shows the panel; Mirror goes on and its switch lights.
            Click(os, run, manager.GameObject);
            Run(run, 0.5);
            Assert.True(manager.IsShowing);
            run.Capture("mods-panel");
            ModSwitch mirror = manager.Switches.First(s => s.mod == Mods.Mod.Mirror);
            Click(os, run, mirror.GameObject);
            Run(run, 0.2);
            Assert.True(Mods.Data[Mods.Mod.Mirror]);
            Assert.True(mirror.active.ActiveSelf && !mirror.deactivate.ActiveSelf);
            Assert.Equal(Mods.Mod.Mirror, Enum.GetValues<Mods.Mod>().Single(m => Mods.Data[m]));
            Assert.Equal(FirstDrops, SongItem.LastSelected!.Binding.SongID); // the song under the switch took no click
            Tap(os, run, "Right");
            Assert.Equal(0, manager.Focus);
            Assert.True(manager.FocusFrame!.GameObject.ActiveInHierarchy);
            run.Capture("mods-panel-mirror");

            // Escape closes the panel and nothing else: the song list stays, the opener is lit.
            Tap(os, run, "Escape");
            Run(run, 0.5);
            Assert.False(ModManager.PanelOpen);
            Assert.False(manager.Panel.ActiveSelf);
            Assert.NotNull(SongListManager.CurrentChapter);
            Assert.Same(manager.OnSprite, manager.BtnImage.Sprite);
            run.Capture("mods-selection-on");

            Click(os, run, SongListManager.Instance!.StartButton.GameObject);
            var wait = Stopwatch.StartNew();
            while (SceneManager.ActiveScene.Name != PlayScene.SceneName && wait.Elapsed.TotalSeconds < 10) run.Frames(1);
            Assert.Equal(PlayScene.SceneName, SceneManager.ActiveScene.Name);
            Run(run, 1.0);
            Transform camera = Camera.Main!.Transform;
            Assert.Equal(new Vector3(0, 180, 0), camera.LocalEulerAngles);
            Assert.Equal(10f, camera.LocalPosition.Z);

            // The notes come where the turned camera puts them: a note right of the middle in the world is
            // drawn left of it. Counted on the pixels, at several moments, over every note off the middle.
            int mirrored = 0, direct = 0, seen = 0;
            Picture? shot = null;
            var playing = Stopwatch.StartNew();
            while (playing.Elapsed.TotalSeconds < 40 && (seen < 4 || mirrored < 400))
            {
                Run(run, 0.4);
                shot = run.Capture("mods-play-mirrored");
                foreach (HitObject note in HitObject.All)
                {
                    if (!note.GameObject.ActiveInHierarchy || note.Status != HitStatus.UnHit || note.IsFake) continue;
                    Vector3 p = note.Transform.Position;
                    float ppu = Height / 10f;
                    if (MathF.Abs(p.X) < 1.2f || MathF.Abs(p.Y) > 4.3f) continue;
                    int y = (int)(Height / 2f - p.Y * ppu);
                    mirrored += NotePixels(shot, (int)(Width / 2f - p.X * ppu), y);
                    direct += NotePixels(shot, (int)(Width / 2f + p.X * ppu), y);
                    seen++;
                }
            }
            Assert.True(seen >= 4, $"only {seen} notes off the middle were on screen");
            Assert.True(mirrored >= 400 && direct * 4 < mirrored, $"note pixels at the mirrored places {mirrored}, at the plain places {direct}");
        }
        finally
        {
            Mods.Reset();
            SongListManager.CurrentChapter = null;
        }
    }

    /// <summary>The languages with the longest texts: every switch keeps its text inside, the panel keeps its switches.</summary>
    [Theory]
    [InlineData(5, "mods-panel-ja")]
    [InlineData(3, "mods-panel-zh-tw")]
    public void ThePanelHoldsItsTextsInEveryLanguage(int language, string shot)
    {
        Mods.Reset();
        int before = KeyValueStore.Default.GetInt("OverrideLanguage");
        try
        {
            using var run = new WindowRun(Width, Height);
            Resources.Clear();
            KeyValueStore.Default.SetInt("OverrideLanguage", language);
            Localization.Initialise();
            GameSettings.LoadBuiltInCatalogue();
            TextCanvasManager.LoadStoriesAndTips();
            SongListManager.CurrentChapter = null;
            MainScene.Register();
            run.Load(MainScene.SceneName);
            Run(run, 0.5);
            ChapterItem.ChapterItems.First(c => c.Binding.ChapterID == "Drizzle").OnClick();
            Run(run, 1.0);
            ModManager manager = ModManager.Instance!;
            Mods.Data[Mods.Mod.Bed] = true;
            manager.Show();
            Run(run, 0.6);
            run.Capture(shot);

            Span<Vector3> c = stackalloc Vector3[4];
            manager.Panel.Transform.GetChild(1).GameObject.RectTransform!.GetWorldCorners(c);
            float panelBottom = MathF.Min(c[0].Y, c[2].Y);
            foreach (ModSwitch s in manager.Switches)
            {
                // The language's own name, not the fallback.
                Assert.False(s.Text.Value.StartsWith("<b>" + s.mod + "</b>", StringComparison.Ordinal), s.Text.Value);
                RectTransform box = s.GameObject.RectTransform!;
                Assert.True(s.Container.Size.Y <= box.Size.Y + 0.5f, $"{s.mod}: label {s.Container.Size.Y} in a switch of {box.Size.Y}");
                box.GetWorldCorners(c);
                Assert.True(MathF.Min(c[0].Y, c[2].Y) > panelBottom, $"{s.mod} runs out of the panel");
            }
        }
        finally
        {
            KeyValueStore.Default.SetInt("OverrideLanguage", before);
            Localization.Initialise();
            Mods.Reset();
            SongListManager.CurrentChapter = null;
        }
    }
}
