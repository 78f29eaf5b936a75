/*
 * Drives the editor link through the window from switch to play, in one test whose stages depend
 * on each other. The data folder, key-value store and listen port are process-wide, so they are
 * redirected before the window opens and put back in the finally block. Real clicks turn the link
 * on and off, with a loopback client pinging it in between; a chart written straight to disk then
 * stands in for a push and is opened from the chapter screen. Find and Named look up what to click
 * in the active scene, so each lookup has to follow the scene load it relies on.
 */
using System.Net;
using Tavren.Chart;
using Tavren.EditorLink;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using static Tavren.Chart.BeatmapModel;

namespace Tavren.WindowTests;

/// <summary>
/// The editor link as a player meets it in a real window: the settings switch turned on by a click opens the
/// port and shows its address, off again closes it; then the chapter screen's "Test charts" lists a pushed
/// chart and its Play button opens that chart's play.
/// </summary>
[Collection(WindowCollection.Name)]
public class EditorLinkWindowTests
{
    [Fact]
    public void TheSwitchOpensThePortAndTestChartsPlaysAPushedChart()
    {
        // The GUID gives each run its own folder, so settings and charts left by another run can't
        // change what the switch or the chart list shows.
        string folder = Path.Combine(Path.GetTempPath(), "tavren-link-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataFolder.Override(folder);
        KeyValueStore.ResetDefault(KeyValueStore.Open(Path.Combine(folder, "store.db")));
        // Port zero lets the system choose a free port, so a port already in use can't fail the
        // test; the client below therefore connects to BoundPort.
        EditorLocalTest.ListenPort = 0;
        try
        {
            using var run = new WindowRun(1600, 900);
            using var os = new OsInput();
            var player = new WindowPlayer(run, os);
            SelectionSetup.Fresh();
            SettingsScene.Register();
            PlayScene.Register();
            TestCharts.Register();
            run.Load(SettingTab.SceneName);
            os.FocusGameWindow();
            player.For(0.4);

            SettingToggle link = Find(EditorLocalTest.SwitchKey);
            Assert.False(EditorLocalTest.Listening); // off until the player turns it on
            player.Click(WindowPlayer.Centre(link.Toggle.GameObject));
            player.Until(() => EditorLocalTest.Listening, 3, "the link listens");
            Assert.True(Settings.GetBool(EditorLocalTest.SwitchKey, false));
            player.For(0.2);
            EditorLinkSwitch shown = link.GameObject.GetComponent<EditorLinkSwitch>()!;
            Assert.True(shown.AddressRow.ActiveInHierarchy);
            Assert.EndsWith(EditorLocalTest.AddressText, shown.Address.Value);
            Picture on = run.Capture("link-settings-on");
            // Counts orange pixels (red above 230, green 151 to 199, blue below 110) over the
            // whole 1600x900 picture; more than 200 must be lit.
            Assert.True(on.Count(0, 0, 1600, 900, p => p.r > 230 && p.g > 150 && p.g < 200 && p.b < 110) > 200, "the switch and the address are lit");

            // Another program on this machine talks to it.
            using (var peer = new EditorLinkClient(new IPEndPoint(IPAddress.Loopback, EditorLocalTest.BoundPort)))
            {
                EditorLocalTest.DataPack? reply = null;
                // SendCommandWait holds its thread until it returns, so it gets one of its own
                // while Until keeps the game's frames running here. The reply is read only once
                // that thread has ended, and a null reply fails the comparison with "pong".
                var ping = new Thread(() => reply = peer.SendCommandWait("ping"));
                ping.Start();
                player.Until(() => !ping.IsAlive, 5, "the game answers");
                Assert.Equal("pong", reply?.Cmd);
            }

            player.Click(WindowPlayer.Centre(link.Toggle.GameObject));
            player.Until(() => !EditorLocalTest.Listening, 3, "the link stops");
            player.For(0.2);
            Assert.False(shown.AddressRow.ActiveInHierarchy);

            // A chart as a push leaves it in the test folder.
            string chart = Path.Combine(EditorLocalTest.EnsureDataPath(), "window-chart");
            Directory.CreateDirectory(chart);
            // No none.ogg is written beside the chart, so the play has to open without its audio
            // file.
            var map = new BeatmapModel { Title = "Pushed Chart", Difficulty = "Clear", LineCount = 1, FormatVersionCode = LatestFormatVersionCode, AudioFile = "none.ogg" };
            map.BPMList.Add(new BPMData { Start = 0f, BPM = 120f, BeatsPerBar = 4 });
            // Eleven notes, on beats 4, 6 and so on to 24; at 120 BPM a beat lasts half a second,
            // which puts them from 2 s to 12 s.
            for (int beat = 4; beat <= 24; beat += 2) map.NoteList.Add(new NoteData { Line = 0, From = [beat, 0, 1], To = [beat, 0, 1] });
            File.WriteAllBytes(Path.Combine(chart, "chart.tavren"), map.ToJsonBytes());

            run.Load(MainScene.SceneName);
            player.For(0.8);
            player.Click(WindowPlayer.Centre(Named("Test Charts Button")));
            player.For(0.4);
            HistoryTest history = Named("Panel").GetComponent<HistoryTest>()!;
            // The list identifies a chart by its folder name, while the visible option is built
            // from its difficulty and title.
            Assert.Equal(["window-chart"], history.uid);
            Assert.Equal("[Clear]Pushed Chart", history.History.Options[0].Text);
            run.Capture("link-test-charts");
            player.Click(WindowPlayer.Centre(Named("Test Button")));
            // Waits for the loader as well as the scene name, because the assertions that follow
            // read the loader's state.
            player.Until(() => SceneManager.ActiveScene.Name == PlayScene.SceneName && BeatmapLoader.Instance != null, 5, "the test play opens");
            Assert.Equal("Pushed Chart", BeatmapLoader.Playing!.Title);
            Assert.True(BeatmapLoader.PlayingFromOutside);
            player.For(1.0);
            run.Capture("link-test-play");
        }
        finally
        {
            // The window and input are declared inside the try, so they are already disposed here.
            // The link is shut down before its port setting returns, and the store and data folder
            // are switched back before the temporary folder is deleted.
            EditorLocalTest.Shutdown();
            EditorLocalTest.ListenPort = EditorLocalTest.Port;
            KeyValueStore.ResetDefault();
            DataFolder.Override(null);
            try
            {
                // A file still held open raises IOException, which is swallowed: the folder then
                // stays behind in the temp directory and the test's result stands.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static SettingToggle Find(string key)
    {
        var all = new List<SettingToggle>();
        // Inactive objects are searched too, so a toggle on a hidden page is found; First throws
        // if no toggle carries the key.
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects) root.GetComponentsInChildren(all, includeInactive: true);
        return all.First(c => c.KeyName == key);
    }

    private static GameObject Named(string name)
    {
        var all = new List<Transform>();
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects) root.GetComponentsInChildren(all, includeInactive: true);
        // With several objects of one name the first in root order wins, even an inactive one.
        return all.First(t => t.GameObject.Name == name).GameObject;
    }
}
