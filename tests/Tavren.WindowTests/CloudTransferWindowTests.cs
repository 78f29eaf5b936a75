/*
 * Walks the settings screen's cloud transfer through login, upload, download and comparison with
 * real mouse and key input, against a save service hosted in the test's own process. The service
 * starts first, because its address is needed for the environment variables the game reads.
 * WindowPlayer drives the window, while Approve and CloudSaves speak to the service directly over
 * HTTP. A startup filter catches the access token the game sends, which lets the test list the
 * stored saves itself. The finally block restores the global state and then stops the service.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavren.Cloud;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scenes;
using Tavren.Shell;

namespace Tavren.WindowTests;

/// <summary>
/// The cloud save transfer played at the real window: our own save service on Kestrel at a free port of
/// 127.0.0.1, the game in the mainland China region with its endpoint settings (the environment variables)
/// pointing there; the login pressed with the mouse, its code approved the way a player's browser would,
/// an upload, then a download up to the comparison of the two saves.
/// </summary>
[Collection(WindowCollection.Name)]
public class CloudTransferWindowTests
{
    private const string ClientId = "tavren-window-client";
    private const string ClientToken = "window-client-token-0123456789abcdefghij";

    [Fact]
    public void LoginUploadAndDownloadWithTheMouse()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tavren-cloud-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The default store is moved into the temporary folder before the game starts up, so the
        // run's keys and player data stay out of the usual store.
        KeyValueStore.ResetDefault(KeyValueStore.Open(Path.Combine(folder, "store.db")));
        // Written by the service while it handles requests, and read by the test only after login
        // and upload have finished.
        string lastToken = "";
        WebApplication service = StartService(Path.Combine(folder, "service"), token => lastToken = token);
        // The service was asked for port 0, so the real port is known only once it has started.
        Uri endpoint = new(service.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        // A null entry records a variable that was not set; writing null back later removes it
        // again.
        string?[] envBefore = [.. EnvNames.Select(Environment.GetEnvironmentVariable)];
        var opened = new List<Uri>();
        try
        {
            Environment.SetEnvironmentVariable("TAVREN_CLOUD_ENDPOINT", endpoint.AbsoluteUri);
            Environment.SetEnvironmentVariable("TAVREN_CLOUD_CLIENT_ID", ClientId);
            Environment.SetEnvironmentVariable("TAVREN_CLOUD_CLIENT_TOKEN", ClientToken);
            // These resets follow the new variables, so that settings read earlier do not outlast
            // them.
            CloudConfig.ResetForTests();
            Localization.ResetForTests("cn");
            TaptapToolkits.ResetForTests();
            // The player's browser: the page it would show is where the test approves the code.
            TaptapToolkits.OpenBrowser = uri =>
            {
                // The game may call this from another thread than the test's, hence the lock here
                // and at the read below.
                lock (opened) opened.Add(uri);
                return true;
            };
            using (var run = new WindowRun(1920, 1080))
            using (var os = new OsInput())
            {
                var player = new WindowPlayer(run, os);
                WindowPlayer.StartUpLikeTheGame();
                SettingsScene.Register();
                // The name is saved before the upload so that it shows up in both the local and
                // the cloud preview.
                PlayerFile.Instance.UserName = "Window Player";
                PlayerFile.Save();
                run.Load(SettingTab.SceneName);
                os.FocusGameWindow();
                player.For(0.3);
                Assert.Equal(SettingsScene.GeneralTab, SettingTab.Instance!.Selected);

                TapTapDataTransfer transfer = Find<TapTapDataTransfer>();
                player.Until(() => transfer.Login.ActiveSelf, 10, "the connection check ended at the login");
                // The block sits below the general rows: the wheel brings it up.
                Button login = ButtonIn(transfer.Login);
                // The pointer has to rest over the scrolling panel for the wheel to act on it.
                os.MoveTo(960, 600);
                // Each press and release of button 5 is one wheel step down. The loop stops once
                // the button is clear of the panel's edges or after 30 steps, and the assertion
                // after it tells which.
                for (int i = 0; i < 30 && !FullyShown(login.GameObject); i++)
                {
                    os.Button(true, 5);
                    os.Button(false, 5);
                    player.For(0.05);
                }
                player.For(0.3);
                Assert.True(FullyShown(login.GameObject), "the login button came into view");
                run.Capture("cloud-1-login");

                player.Click(WindowPlayer.Centre(login.GameObject));
                // The panel alone is not enough: the text must have arrived too, because the next
                // steps read the code from it.
                player.Until(() => transfer.CodePanel is { ActiveSelf: true } && transfer.CodeText!.Value.Length > 0, 10, "the login code");
                player.For(0.2);
                string code = transfer.CodeText!.Value;
                Picture codeShot = run.Capture("cloud-2-code");
                Uri page;
                // Exactly one page may have been opened; none or a second one fails here.
                lock (opened) page = Assert.Single(opened);
                Assert.StartsWith(endpoint.AbsoluteUri, page.AbsoluteUri, StringComparison.Ordinal);
                // The query is percent-encoded, so the code is escaped the same way before the
                // search.
                Assert.Contains(Uri.EscapeDataString(code), page.Query, StringComparison.Ordinal);
                // The code is drawn large in the accent colour.
                Assert.True(AccentPixels(codeShot, Rect(transfer.CodeText!.GameObject)) > 400, "the code is on the screen");

                // Approval happens outside the window. The game has to notice it by itself, which
                // the next wait allows 15 s for.
                Approve(endpoint, code);
                player.Until(() => transfer.HasLogin.ActiveSelf && !transfer.LoadingPanel.ActiveSelf, 15, "logged in");
                player.For(0.3);
                Assert.StartsWith(TapTapDataTransfer.StatusNotice, transfer.TipText.Value, StringComparison.Ordinal);
                Assert.EndsWith(TapTapDataTransfer.NothingUploadedLine, transfer.TipText.Value, StringComparison.Ordinal);
                run.Capture("cloud-3-logged-in");

                player.Click(WindowPlayer.Centre(transfer.UploadBtn.GameObject));
                // The dialog must be open and the transfer no longer busy, so what is checked next
                // is the finished upload.
                player.Until(() => FullDialog.ActiveObject is { } d && !transfer.Disable, 15, "the upload's dialog");
                player.For(0.6);
                FullDialog uploaded = FullDialog.ActiveObject!;
                Assert.Equal((TapTapDataTransfer.UploadedTitle, TapTapDataTransfer.UploadedText), (uploaded.Title.Value, uploaded.Content.Value));
                run.Capture("cloud-4-uploaded");
                // Asks the service rather than the window: there is one save, and its id must be
                // the one the game stored locally.
                string saveId = Assert.Single(CloudSaves(endpoint, lastToken));
                Assert.Equal(saveId, KeyValueStore.Default.GetString(Settings.Keys.LastTapTapData, ""));
                Assert.Equal(1, KeyValueStore.Default.GetInt(Settings.Keys.UploadedTapTapData, 0));

                player.Click(WindowPlayer.Centre(ButtonIn(uploaded.GameObject).GameObject));
                player.Until(() => FullDialog.ActiveObject == null, 5, "the dialog closed");
                player.For(0.5);
                Assert.Contains("<b>最后一次上传的存档：", transfer.TipText.Value, StringComparison.Ordinal);
                run.Capture("cloud-5-after-upload");

                player.Click(WindowPlayer.Centre(transfer.DownloadBtn.GameObject));
                player.Until(() => transfer.SavePanel.ActiveSelf && !transfer.Disable, 15, "the comparison panel");
                player.For(0.5);
                Picture compare = run.Capture("cloud-6-compare");
                Assert.Equal(("Window Player", "Window Player"), (transfer.LocalPreview.Name.Value, transfer.CloudPreview.Name.Value));
                // The shade darkens the settings around the card; both previews show their headings in the accent colour.
                Assert.True(compare.Count(0, 0, 180, 1080, p => p.r < 40 && p.g < 40 && p.b < 50) > 180 * 1080 * 9 / 10, "the shade covers the settings");
                foreach (PlayerFilePreview preview in new[] { transfer.LocalPreview, transfer.CloudPreview })
                {
                    (int x0, int y0, int x1, int y1) face = Rect(preview.GameObject);
                    // The heading is sought in the preview's top 70 pixels and the bright name in
                    // the band from 60 to 130, so neither can stand in for the other.
                    Assert.True(AccentPixels(compare, (face.x0, face.y0, face.x1, face.y0 + 70)) > 150, preview.GameObject.Name + " shows its heading");
                    Assert.True(compare.Count(face.x0, face.y0 + 60, face.x1, face.y0 + 130, p => p.r > 200 && p.g > 200 && p.b > 200) > 300, preview.GameObject.Name + " shows the name");
                }

                // By keys: Down to the block (the general tab's last row), Left to "keep", ringed; Enter closes it.
                SettingsKeys keys = Find<SettingsKeys>();
                // The number of presses comes from the tab's own row list, so the walk still ends
                // at the block when rows are added.
                for (int i = 0; i < keys.Rows[SettingsScene.GeneralTab].Count; i++) player.Key("Down");
                player.Key("Left");
                player.For(0.3);
                Picture ringed = run.Capture("cloud-7-keys");
                // The ring is a child of the button it marks, so its parent is the current choice.
                GameObject keep = keys.ChoiceRing!.Transform.Parent!.GameObject;
                Assert.Equal("保留本地存档", keep.GetComponentInChildren<Text>()!.Value);
                (int kx0, int ky0, int kx1, int ky1) = Rect(keep);
                // The ring's top edge, just above the grey button.
                Assert.True(AccentPixels(ringed, (kx0, ky0 - 8, kx1, ky0)) > (kx1 - kx0) / 2, "the chosen button is ringed");
                player.Key("Return");
                player.Until(() => !transfer.SavePanel.ActiveSelf, 3, "the comparison closed by Enter");
                run.Capture("cloud-8-kept");
            }
        }
        finally
        {
            // The variables go back before the resets, so later tests read the restored values.
            // The default store is released and the service stopped before the folder that holds
            // their databases is deleted.
            for (int i = 0; i < EnvNames.Length; i++) Environment.SetEnvironmentVariable(EnvNames[i], envBefore[i]);
            CloudConfig.ResetForTests();
            TaptapToolkits.ResetForTests();
            Localization.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_REGION"));
            KeyValueStore.ResetDefault();
            Stop(service);
            try
            {
                // A file still in use can make the deletion fail; a leftover temporary folder
                // should not fail the test.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The saved values are matched to these names by position, so both arrays must keep the same
    /// order.
    /// </summary>
    private static readonly string[] EnvNames = ["TAVREN_CLOUD_ENDPOINT", "TAVREN_CLOUD_CLIENT_ID", "TAVREN_CLOUD_CLIENT_TOKEN"];

    /// <summary>The service with its SQLite database in <paramref name="data"/>; every access token it is sent goes to <paramref name="bearer"/>.</summary>
    private static WebApplication StartService(string data, Action<string> bearer)
    {
        // This is the service's whole configuration. The poll interval of 0 and the low iteration
        // count keep login short, and port 0 lets the system choose a free one.
        var values = new Dictionary<string, string?>
        {
            ["Cloud:DataDir"] = data,
            ["Cloud:SigningKey"] = Convert.ToBase64String(Enumerable.Range(11, 32).Select(static i => (byte)i).ToArray()),
            ["Cloud:Clients:0:Id"] = ClientId,
            ["Cloud:Clients:0:Token"] = ClientToken,
            ["Cloud:PasswordIterations"] = "1000",
            ["Cloud:PollIntervalSeconds"] = "0",
            [WebHostDefaults.ServerUrlsKey] = "http://127.0.0.1:0",
        };
        WebApplication app = CloudApp.Build([], builder =>
        {
            // Dropping the default sources keeps settings files and environment variables of the
            // machine from changing the service under test.
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddInMemoryCollection(values);
            builder.Logging.ClearProviders();
            builder.Services.AddTransient<IStartupFilter>(_ => new SeeTokens(bearer));
        });
        // Started off the test's context: the engine's frames must not carry the server.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        return app;
    }

    private static void Stop(WebApplication service)
    {
        // Disposal runs on the thread pool and is waited for, so its continuations do not need the
        // blocked test thread.
        Task.Run(async () => await service.DisposeAsync()).GetAwaiter().GetResult();
        // Pooled connections keep the database file open after the service has gone, which can
        // block deleting the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Watches requests without altering them.
    /// </summary>
    private sealed class SeeTokens(Action<string> bearer) : IStartupFilter
    {
        /// <summary>
        /// The middleware is added before next builds the service's own pipeline, so it sees a
        /// request even if the service then rejects it.
        /// </summary>
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => pipeline =>
        {
            pipeline.Use((context, then) =>
            {
                string auth = context.Request.Headers.Authorization.ToString();
                // The prefix is 7 characters long, so the slice leaves the bare token. A missing
                // header reads as an empty string and is skipped.
                if (auth.StartsWith("Bearer ", StringComparison.Ordinal)) bearer(auth[7..]);
                return then(context);
            });
            next(pipeline);
        };
    }

    /// <summary>
    /// Carries the same client id and token that the environment variables give the game. The
    /// caller disposes it.
    /// </summary>
    private static HttpClient Client(Uri endpoint)
    {
        var http = new HttpClient { BaseAddress = endpoint };
        http.DefaultRequestHeaders.Add("X-Tavren-Client-Id", ClientId);
        http.DefaultRequestHeaders.Add("X-Tavren-Client-Token", ClientToken);
        return http;
    }

    /// <summary>What the player does on the page the game opened: registers and approves the code.</summary>
    private static void Approve(Uri endpoint, string userCode) => Task.Run(async () =>
    {
        using HttpClient http = Client(endpoint);
        using HttpResponseMessage answer = await http.PostAsJsonAsync("api/v1/device/approve",
            new { userCode, username = "window", password = "correct horse battery", register = true, nickname = "窗口玩家" });
        // A failed assertion inside the task is rethrown unwrapped by GetResult, so it fails the
        // test with this message.
        Assert.True(answer.IsSuccessStatusCode, $"approval answered {(int)answer.StatusCode}");
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Lists the saves with the game's own token, so the answer covers the account that was logged
    /// in through the window.
    /// </summary>
    private static List<string> CloudSaves(Uri endpoint, string token) => Task.Run(async () =>
    {
        using HttpClient http = Client(endpoint);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var list = await http.GetFromJsonAsync<List<Listed>>("api/v1/saves");
        return list!.Select(s => s.ObjectId).ToList();
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Only the id is needed. The web JSON defaults ignore letter case in names and skip the other
    /// fields.
    /// </summary>
    private sealed record Listed(string ObjectId);

    /// <summary>
    /// Inactive objects are searched too, since panels start hidden. Single throws unless the scene
    /// holds exactly one such component.
    /// </summary>
    private static T Find<T>() where T : Component
    {
        var all = new List<T>();
        foreach (GameObject root in SceneManager.ActiveScene.RootObjects) root.GetComponentsInChildren(all, includeInactive: true);
        return all.Single();
    }

    /// <summary>
    /// Takes the first button in search order and throws if there is none.
    /// </summary>
    private static Button ButtonIn(GameObject area)
    {
        var buttons = new List<Button>();
        area.GetComponentsInChildren(buttons);
        return buttons.First();
    }

    /// <summary>A UI element's rectangle in window pixels from the top left.</summary>
    private static (int X0, int Y0, int X1, int Y1) Rect(GameObject ui)
    {
        // Corner 0 is the lower left and corner 2 the upper right, with y counted upwards. In a
        // window 1080 high, a top edge at y 300 becomes 780 from the top.
        Span<Vector3> c = stackalloc Vector3[4];
        ui.RectTransform!.GetWorldCorners(c);
        return ((int)c[0].X, (int)(Screen.Height - c[2].Y), (int)c[2].X, (int)(Screen.Height - c[0].Y));
    }

    /// <summary>Inside the settings' scrolling panel (top 266, bottom 1080 − 106) and so clickable.</summary>
    private static bool FullyShown(GameObject ui)
    {
        (_, int y0, _, int y1) = Rect(ui);
        // In a window 1080 high the element must lie between 270 and 970, which keeps 4 pixels of
        // margin to the panel's edges at 266 and 974.
        return y0 > 270 && y1 < Screen.Height - 110;
    }

    /// <summary>
    /// Counts strong red with middling green and little blue. White and light grey text fails on
    /// blue, so it does not add to the count.
    /// </summary>
    private static int AccentPixels(Picture shot, (int X0, int Y0, int X1, int Y1) r) =>
        shot.Count(r.X0, r.Y0, r.X1, r.Y1, p => p.r > 220 && p.g > 140 && p.g < 200 && p.b < 110);
}
