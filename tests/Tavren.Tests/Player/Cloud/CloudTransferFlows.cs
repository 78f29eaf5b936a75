/*
 * Drives the cloud screen and the age check over HTTP against a service that a derived class
 * starts. The constructor points the game's static hooks at that service and at a temporary data
 * folder, and Dispose undoes this. During a login the game calls OpenedInBrowser, which plays the
 * person at the approval page before it returns. The game moves on by frames, so a test presses
 * something, calls WaitFor or WaitIdle, and then reads the screen, the settings or the service.
 * OpenTransfer must come before the screen is used, and LogIn before a transfer can succeed.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Tavren.Player;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Shell;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Player.Cloud;

/// <summary>
/// The cloud transfer as a player meets it, headless: the settings scene in the mainland China region, a save
/// service on 127.0.0.1, logins approved by a "player" in the browser through the service's own approval call.
/// Each concrete class runs these flows against one kind of service.
/// </summary>
public abstract class CloudTransferFlows : SettingsSceneBed
{
    /// <summary>
    /// Shared by the test's users, so an account is told apart by its name alone.
    /// </summary>
    private const string Password = "correct horse battery";

    private readonly TempFolder data = new();
    /// <summary>
    /// Appended and read under a lock on the list itself, so a message logged on another thread
    /// cannot change it during a read.
    /// </summary>
    private readonly List<string> logged = new();
    /// <summary>
    /// Kept in a field because Dispose must pass Unsubscribe the same delegate that was subscribed.
    /// </summary>
    private readonly Action<LogEntry> collect;
    private readonly HashSet<string> registered = new();
    private readonly SynchronizationContext? engineContext;
    private int quits;

    protected CloudTransferFlows()
    {
        // Set by the engine that the bed has just started.
        engineContext = SynchronizationContext.Current;
        Localization.ResetForTests("cn");
        DataFolder.Override(data.Path);
        // This runs an override before the derived constructor's body, so StartServer can use
        // field initialisers but nothing that body sets. It has to precede the next statement,
        // which needs the endpoint.
        Server = StartServer();
        CloudConfig.Current = new CloudConfig { Endpoint = Server.Endpoint.AbsoluteUri, ClientId = CloudServer.ClientId, ClientToken = CloudServer.ClientToken };
        // The reset comes before the browser hook is set, so it cannot undo the hook.
        TaptapToolkits.ResetForTests();
        TaptapToolkits.OpenBrowser = OpenedInBrowser;
        // Counts quits instead of ending the engine under the test; Dispose puts Engine.Quit back.
        TapTapDataTransfer.Quit = () => quits++;
        AntiAdiction.Service = null;
        // Removes the pause between verification attempts, which would otherwise lengthen the
        // tests that restart; Dispose sets it back to 1.
        AntiAdiction.RestartDelaySeconds = 0;
        collect = e => { lock (logged) logged.Add(e.Message); };
        Log.Subscribe(collect);
    }

    protected CloudServer Server { get; }

    /// <summary>Starts the service the flows run against, answering every player <see cref="CloudServer.AntiAddictionScript"/> first.</summary>
    protected abstract CloudServer StartServer();

    /// <summary>Who signs in on the approval page the game opens; none leaves the page alone.</summary>
    protected string? Approver { get; set; } = "alice";

    /// <summary>What the player does on the page instead: "cancel" presses Cancel.</summary>
    protected string? PageAction { get; set; }

    /// <summary>
    /// Pages in the order the game opened them. A page opened again is added again, so the count
    /// shows reopening too.
    /// </summary>
    protected List<Uri> Opened { get; } = new();

    public override void Dispose()
    {
        Log.Unsubscribe(collect);
        // The bed is taken down while the service and the data folder still stand, so closing the
        // scene does not find them gone. The folder itself is disposed last, after DataFolder has
        // stopped pointing at it.
        base.Dispose();
        Server.Dispose();
        DataFolder.Override(null);
        CloudConfig.ResetForTests();
        TaptapToolkits.ResetForTests();
        TapTapDataTransfer.Quit = Engine.Quit;
        AntiAdiction.RestartDelaySeconds = 1;
        Localization.ResetForTests(Environment.GetEnvironmentVariable("TAVREN_REGION"));
        data.Dispose();
    }

    // ---- the player's side ------------------------------------------------------------------------------

    private bool OpenedInBrowser(Uri page)
    {
        Opened.Add(page);
        // Expects the code to be the page's sole query parameter: "?name=AB%20CD" splits at "="
        // and gives "AB CD". The escapes are undone because the approval call sends the plain
        // code.
        string code = Uri.UnescapeDataString(page.Query.TrimStart('?').Split('=')[1]);
        // Task.Run moves the request off the engine's synchronization context. Blocking here would
        // otherwise wait for a continuation that needs a later frame, and hang. A cancel takes
        // precedence over an approver, and with neither the login stays pending.
        if (PageAction == "cancel") Task.Run(() => CancelOnPage(code)).GetAwaiter().GetResult();
        else if (Approver is { } user) Task.Run(() => Approve(code, user)).GetAwaiter().GetResult();
        return true;
    }

    private async Task Approve(string userCode, string user)
    {
        using HttpClient http = ServiceClient();
        // Add returns true just the first time a name is seen, so "alice" is sent with register
        // true on her first approval and false on later ones, which sign in to the same account.
        bool register = registered.Add(user);
        using HttpResponseMessage answer = await http.PostAsJsonAsync("api/v1/device/approve",
            new { userCode, username = user, password = Password, register, nickname = user + " 的账号" });
        Assert.True(answer.IsSuccessStatusCode, $"approval answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
    }

    private async Task CancelOnPage(string userCode)
    {
        // A plain client without the headers from ServiceClient, since this request stands for the
        // browser's form and not for the game.
        using var http = new HttpClient { BaseAddress = Server.Endpoint };
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["userCode"] = userCode, ["action"] = "cancel" });
        using var request = new HttpRequestMessage(HttpMethod.Post, "device") { Content = form };
        // A browser sends Origin with a form post but HttpClient does not, so it is added by hand:
        // scheme, host and port, without a path.
        request.Headers.Add("Origin", Server.Endpoint.GetLeftPart(UriPartial.Authority));
        using HttpResponseMessage answer = await http.SendAsync(request);
        Assert.True(answer.IsSuccessStatusCode, $"cancel answered {(int)answer.StatusCode}");
    }

    private HttpClient ServiceClient()
    {
        var http = new HttpClient { BaseAddress = Server.Endpoint };
        http.DefaultRequestHeaders.Add("X-Tavren-Client-Id", CloudServer.ClientId);
        http.DefaultRequestHeaders.Add("X-Tavren-Client-Token", CloudServer.ClientToken);
        return http;
    }

    /// <summary>What the signed-in user's account holds, read straight from the service: (id, game file text), newest first.</summary>
    private List<(string Id, string File)> CloudSaves()
    {
        // Takes the token the server saw for the first time most recently as the current sign-in.
        // Last throws if the game has not yet sent a token, so an authorised call must come first.
        string token = Server.BearerTokens.Last();
        return Task.Run(async () =>
        {
            using HttpClient http = ServiceClient();
            http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            var list = await http.GetFromJsonAsync<List<Listed>>("api/v1/saves");
            var result = new List<(string, string)>();
            // Fetched by address alone, with neither client headers nor token. Requests made here
            // reach the same service as the game's, so a test that compares call counts should not
            // read the saves in between.
            foreach (Listed s in list!) result.Add((s.ObjectId, await new HttpClient().GetStringAsync(s.GameFileUrl)));
            return result;
        }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// GetFromJsonAsync matches these names to the JSON without regard to case and ignores the
    /// properties not listed here.
    /// </summary>
    private sealed record Listed(string ObjectId, string GameFileUrl);

    /// <summary>The sign-in ends on the service's side (another device logged it out).</summary>
    private void RevokeOnTheService(string token) => Task.Run(async () =>
    {
        using HttpClient http = ServiceClient();
        // Sent outside the game, which keeps its token and learns of the logout when a later call
        // is refused.
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/logout");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using HttpResponseMessage answer = await http.SendAsync(request);
        Assert.True(answer.IsSuccessStatusCode);
    }).GetAwaiter().GetResult();

    // ---- the game's side --------------------------------------------------------------------------------

    protected static TapTapDataTransfer Transfer => All<TapTapDataTransfer>().Single();

    /// <summary>Runs frames, letting the network answer between them, until <paramref name="done"/> holds.</summary>
    protected void WaitFor(Func<bool> done, double wallSeconds = 20)
    {
        // The limit is real time because the answers come over a real connection, however many
        // frames pass. The condition is tested first, so one that already holds runs no frame. A
        // step that blocks is not interrupted.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) Assert.Fail($"not reached within {wallSeconds} s of wall time");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The result of a call of the game's, once frames have carried it to its end.</summary>
    protected T Completed<T>(Task<T> task)
    {
        WaitFor(() => task.IsCompleted);
        // The task has ended by now, so this cannot block; it returns the value or rethrows the
        // task's own exception unwrapped.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Waits until the screen's operation is over; the loading panel is then always gone.</summary>
    protected void WaitIdle()
    {
        // Relies on the press having set Disable before it returned. If the flag came a frame
        // later, this wait would end at once and the test would read the screen too early.
        WaitFor(() => !Transfer.Disable);
        Step(2);
        Assert.False(Transfer.LoadingPanel.ActiveSelf);
    }

    /// <summary>
    /// Continuations go straight to the engine's frames. The test framework would otherwise count each one and
    /// wait at the end of the test for those that no frame runs any more (a logout's answer, a presence report).
    /// </summary>
    protected void OnEngineContext() => SynchronizationContext.SetSynchronizationContext(engineContext);

    protected void OpenTransfer()
    {
        // An await captures the context that is current when it starts, so this has to come before
        // the scene makes its first calls.
        OnEngineContext();
        OpenSettings();
        // Either panel means that the opening check is over: Login without a sign-in, HasLogin
        // with one.
        WaitFor(() => Transfer.Login.ActiveSelf || Transfer.HasLogin.ActiveSelf);
        Assert.False(Transfer.Checking.ActiveSelf);
    }

    protected void LogIn(string user = "alice")
    {
        // Stays set after the login and replaces a null left by an earlier step, so later logins
        // in the test are approved too.
        Approver = user;
        Transfer.TapTapLogin();
        WaitIdle();
        Assert.True(Transfer.HasLogin.ActiveSelf);
        Assert.False(Transfer.Login.ActiveSelf);
    }

    /// <summary>The dialog on top has this title and text; the player closes it.</summary>
    protected void CloseDialog(string title, string content)
    {
        FullDialog dialog = FullDialog.ActiveObject ?? throw new InvalidOperationException("no dialog");
        Assert.Equal((title, content), (dialog.Title.Value, dialog.Content.Value));
        Run(0.3);
        dialog.HideCanvas();
        // Waits for the dialog to be destroyed so that the next read of ActiveObject cannot return
        // this one again.
        WaitFor(() => dialog.IsDestroyed);
        // Gives what follows the closing time to happen, such as the second dialog after
        // ConfirmSync or the quit after that.
        Step(2);
    }

    /// <summary>
    /// Expects success. Tests of a refused or failed upload call Transfer.UploadData themselves and
    /// close the other dialog.
    /// </summary>
    private void Upload()
    {
        Transfer.UploadData();
        WaitIdle();
        CloseDialog(TapTapDataTransfer.UploadedTitle, TapTapDataTransfer.UploadedText);
    }

    private static void Name(string name)
    {
        PlayerFile.Instance.UserName = name;
        // Saved at once because the upload archives the player file as stored.
        PlayerFile.Save();
    }

    private void AssertNoSecretLogged()
    {
        lock (logged)
        {
            foreach (string line in logged)
            {
                Assert.DoesNotContain(CloudServer.ClientToken, line, StringComparison.Ordinal);
                // Covers the tokens the server has seen so far, so this check belongs after the
                // calls of a flow.
                foreach (string token in Server.BearerTokens) Assert.DoesNotContain(token, line, StringComparison.Ordinal);
            }
        }
    }

    // ---- the flows --------------------------------------------------------------------------------------

    [Fact]
    public void AnUploadToAnEmptyAccountBecomesItsCloudSave()
    {
        OpenTransfer();
        Assert.True(Transfer.Login.ActiveSelf);
        LogIn();
        Assert.EndsWith(TapTapDataTransfer.NothingUploadedLine, Transfer.TipText.Value, StringComparison.Ordinal);
        Name("Alice");

        Upload();
        (string id, string file) = Assert.Single(CloudSaves());
        Assert.Equal(id, Settings.LastTapTapData);
        Assert.Equal(1, Settings.UploadedTapTapData);
        Assert.Contains("<b>最后一次上传的存档：", Transfer.TipText.Value, StringComparison.Ordinal);
        // The archive file does not stay in the data folder after the upload, while the cover
        // image does.
        Assert.False(File.Exists(DataFolder.Combine(TapTapDataTransfer.SaveFileName)));
        byte[] cover = File.ReadAllBytes(DataFolder.Combine(TapTapDataTransfer.CoverFileName));
        // These bytes open the PNG signature, so the cover was written as a PNG image.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, cover[..4]);

        // The game file is the archive: the player file as stored, then the settings.
        Assert.StartsWith("{\"PlayerFile\":{\"UserName\":\"Alice\"", file, StringComparison.Ordinal);
        Assert.Contains(",\"Settings\":{\"OffsetIndex\":", file, StringComparison.Ordinal);
        Assert.True(Opened.Count == 1 && Opened[0].AbsoluteUri.StartsWith(Server.Endpoint.AbsoluteUri, StringComparison.Ordinal));
        AssertNoSecretLogged();
        AssertNoErrors();
    }

    [Fact]
    public void AFreshDeviceIsRefusedUntilItHasDownloadedEvenIfItKeptItsOwnSave()
    {
        OpenTransfer();
        LogIn();
        Name("First device");
        Upload();
        string first = Assert.Single(CloudSaves()).Id;

        // Another device: its own progress, no cloud save seen yet.
        Settings.LastTapTapData = "";
        Name("Fresh device");
        // The account holds a save whose id is not the one in LastTapTapData, so the upload is
        // refused as a conflict and the cloud save keeps its id.
        Transfer.UploadData();
        WaitIdle();
        CloseDialog(TapTapDataTransfer.UploadFailedTitle, TapTapDataTransfer.ConflictText);
        Assert.Equal(first, Assert.Single(CloudSaves()).Id);

        Transfer.DownloadData();
        WaitIdle();
        Assert.True(Transfer.SavePanel.ActiveSelf);
        Assert.Equal("Fresh device", Transfer.LocalPreview.Name.Value);
        Assert.Equal("First device", Transfer.CloudPreview.Name.Value);
        // The download records the cloud save's id before the player has chosen a side. That is
        // why the upload further down is accepted although the player keeps the local save.
        Assert.Equal(first, Settings.LastTapTapData);
        Transfer.CancelSync();
        Assert.False(Transfer.SavePanel.ActiveSelf);
        Assert.Equal("Fresh device", PlayerFile.Instance.UserName);

        Upload();
        (string id, string file) = Assert.Single(CloudSaves());
        // An upload over an older save creates a new one with its own id, and the old one is gone,
        // since the list holds a single entry.
        Assert.NotEqual(first, id);
        Assert.Equal(id, Settings.LastTapTapData);
        Assert.Contains("\"UserName\":\"Fresh device\"", file, StringComparison.Ordinal);
        AssertNoErrors();
    }

    [Fact]
    public void TakingTheCloudSaveOverReplacesProgressAndSettingsAndQuits()
    {
        // Gives the invented chart a difficulty, so its record can lead to a reality other than
        // 0.00, which a check below demands.
        RealityCalculator.DifficultyDict["cloud-chart"] = 12;
        OpenTransfer();
        LogIn();
        PlayerFile.Instance.SongRecords.Add(new PlayerFile.SongRecord { BeatmapID = "cloud-chart", BestScore = 1_000_000, BestAccuracy = 1, BestLevel = SummaryLevel.S });
        Name("Cloud me");
        Settings.FlowSpeed = 0.5f;
        Settings.NoHitSnd = true;
        Upload();

        // The local file has no song records, hence its reality of 0.00 in the preview. It keeps
        // the UserUUID, while the name and both settings differ from the upload, so the values
        // found later must come from the cloud.
        PlayerFile.Replace(new PlayerFile { UserName = "Local me", UserUUID = PlayerFile.Instance.UserUUID });
        Settings.FlowSpeed = 0.9f;
        Settings.NoHitSnd = false;
        Transfer.DownloadData();
        WaitIdle();
        PlayerFilePreview cloud = Transfer.CloudPreview;
        // The uploaded file holds one record, of grade S, so the S counter reads 1 and the F
        // counter 0.
        Assert.Equal(("Cloud me", "1", "0"), (cloud.Name.Value, cloud.Grades[(int)SummaryLevel.S].Value, cloud.Grades[(int)SummaryLevel.F].Value));
        Assert.Equal(RealityCalculator.Reality(Transfer.cloud!.PlayerFile, out _).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), cloud.Reality.Value);
        // Without this, the comparison above would also pass if both sides were zero.
        Assert.NotEqual("0.00", cloud.Reality.Value);
        Assert.Equal("0.00", Transfer.LocalPreview.Reality.Value);

        Transfer.ConfirmSync();
        CloseDialog(TapTapDataTransfer.DownloadTitle, TapTapDataTransfer.ConfirmText);
        Assert.Equal("Cloud me", PlayerFile.Instance.UserName);
        Assert.Equal((0.5f, true), (Settings.FlowSpeed, Settings.NoHitSnd));
        // Reads the store and not the property, because the setting has to be persisted before the
        // game quits.
        Assert.Equal("True", Store.GetString(Settings.Keys.NoHitSnd, ""));
        // Progress and settings are already replaced here, but the quit waits until the second
        // dialog is closed.
        Assert.Equal(0, quits);
        CloseDialog(TapTapDataTransfer.DownloadTitle, TapTapDataTransfer.DoneText);
        Assert.Equal(1, quits);
        AssertNoErrors();
    }

    [Fact]
    public void PressingDownloadTwiceQuicklyStartsOneDownload()
    {
        OpenTransfer();
        LogIn();
        Upload();
        // Taken after the upload, which makes such calls itself, so the checks below compare
        // differences. The file download count can be compared with 1 directly, as nothing was
        // downloaded before.
        int listed = Server.Calls("GET /api/v1/saves"), created = Server.Calls("POST /api/v1/saves");
        Server.FileDelayMs = 300;
        Transfer.DownloadData();
        Step();
        Transfer.DownloadData();
        // An upload pressed during the download must be ignored as well, which the unchanged count
        // of created saves shows.
        Transfer.UploadData();
        Assert.True(Transfer.LoadingPanel.ActiveSelf);
        Assert.Equal(TapTapDataTransfer.LoadingDownload, Transfer.LoadingText.Value);
        WaitIdle();
        Assert.Equal(1, Server.GameFileDownloads);
        Assert.Equal(listed + 1, Server.Calls("GET /api/v1/saves"));
        Assert.Equal(created, Server.Calls("POST /api/v1/saves"));
        Assert.True(Transfer.SavePanel.ActiveSelf);
    }

    [Fact]
    public void ADownloadWithNothingInTheCloudSaysSo()
    {
        OpenTransfer();
        LogIn();
        Transfer.DownloadData();
        WaitIdle();
        CloseDialog(TapTapDataTransfer.DownloadTitle, TapTapDataTransfer.NoCloudSave);
        Assert.Equal(0, Server.GameFileDownloads);
        Assert.False(Transfer.SavePanel.ActiveSelf);
    }

    [Fact]
    public void ASignInRevokedElsewhereLeadsBackToTheLogin()
    {
        OpenTransfer();
        LogIn();
        RevokeOnTheService(Server.BearerTokens.Last());

        Transfer.DownloadData();
        WaitIdle();
        CloseDialog(TapTapDataTransfer.DownloadTitle, TapTapDataTransfer.DownloadFailed);
        Assert.True(Transfer.Login.ActiveSelf);
        Assert.False(Transfer.HasLogin.ActiveSelf);
        // The account exists already, so this approval signs in again and proves that the screen
        // has recovered from the refused token.
        LogIn();
    }

    [Fact]
    public void AnUploadThatFailsAfterTheCheckKeepsTheOldCloudSave()
    {
        OpenTransfer();
        LogIn();
        Name("Kept");
        Upload();
        (string old, string oldFile) = Assert.Single(CloudSaves());

        Name("Lost");
        // Breaks the creation of the save but not the listing before it, so the upload gets past
        // its conflict check and then fails.
        Server.Fail = static r => r.Method == "POST" && r.Path == "/api/v1/saves";
        Transfer.UploadData();
        WaitIdle();
        CloseDialog(TapTapDataTransfer.UploadFailedTitle, TapTapDataTransfer.NoConnection);
        Server.Fail = null;
        Assert.Equal((old, oldFile), Assert.Single(CloudSaves()));
        Assert.Equal(old, Settings.LastTapTapData);
        // The old save may be deleted only after the new one exists. A delete call here would mean
        // that a failed upload could cost the player the cloud save.
        Assert.Equal(0, Server.Calls("DELETE /api/v1/saves/" + old));

        // Once the service is back, the same upload replaces it.
        Upload();
        Assert.Contains("\"UserName\":\"Lost\"", Assert.Single(CloudSaves()).File, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each operation is broken once at its listing and once at a later call. The texts differ by
    /// operation: a failed download names the download, a failed upload reports no connection.
    /// </summary>
    public static TheoryData<string, string, string, string> Failures => new()
    {
        // operation, failing call ("METHOD /path prefix"), dialog title, dialog text
        { "download", "GET /api/v1/saves", TapTapDataTransfer.DownloadTitle, TapTapDataTransfer.DownloadFailed },
        { "download", "GET /files/", TapTapDataTransfer.DownloadTitle, TapTapDataTransfer.DownloadFailed },
        { "upload", "GET /api/v1/saves", TapTapDataTransfer.UploadFailedTitle, TapTapDataTransfer.NoConnection },
        { "upload", "POST /api/v1/saves", TapTapDataTransfer.UploadFailedTitle, TapTapDataTransfer.NoConnection },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureInTheMiddleHidesTheLoadingPanelAndFreesTheScreen(string operation, string call, string title, string text)
    {
        OpenTransfer();
        LogIn();
        // A save must exist, or the download would end with the empty-account message and never
        // reach the file call.
        Upload();
        string[] parts = call.Split(' ');
        // "GET /files/" becomes method "GET" and prefix "/files/". A prefix is needed because a
        // file's address goes on with the save's id.
        Server.Fail = r => r.Method == parts[0] && (r.Path.Value ?? "").StartsWith(parts[1], StringComparison.Ordinal);
        Action act = operation == "download" ? Transfer.DownloadData : Transfer.UploadData;
        act();
        WaitIdle();
        CloseDialog(title, text);
        Assert.False(Transfer.SavePanel.ActiveSelf);

        // The screen takes the next press.
        Server.Fail = null;
        act();
        WaitIdle();
        // A download that succeeds opens the comparison without a dialog, while an upload reports
        // its success in one.
        if (operation == "download") Assert.True(Transfer.SavePanel.ActiveSelf);
        else CloseDialog(TapTapDataTransfer.UploadedTitle, TapTapDataTransfer.UploadedText);
    }

    [Fact]
    public void TheKeysReachEveryButtonOfTheBlockItShows()
    {
        OpenTransfer();
        Tavren.Scenes.SettingsKeys nav = All<Tavren.Scenes.SettingsKeys>().Single();
        // The block is the general tab's last row.
        for (int i = 0; i < nav.Rows[0].Count; i++) Press(Key.Down);
        Assert.Equal(nav.Rows[0].Count - 1, nav.Focus);
        Assert.Same(Transfer.GameObject, nav.Rows[0][nav.Focus].Object);
        Step(2);
        Assert.True(nav.ChoiceRing!.GameObject.ActiveInHierarchy);
        // The ring is placed under the button it marks, so its parent tells which button is
        // chosen; the later checks read it the same way.
        Assert.Same(Transfer.Login.GetComponentInChildren<Button>()!.Transform, nav.ChoiceRing.Transform.Parent);

        // The code's two buttons: Right reopens the page, Left and Enter cancel.
        Approver = null;
        Press(Key.Enter);
        WaitFor(() => Transfer.CodePanel!.ActiveSelf);
        Press(Key.Right);
        Press(Key.Enter);
        // One page came from the login itself and one from the button that reopens it. Nobody
        // approves either, so the login is still pending and can be cancelled.
        Assert.Equal(2, Opened.Count);
        Press(Key.Left);
        Press(Key.Enter);
        WaitIdle();
        Assert.True(Transfer.Login.ActiveSelf);

        // Signed in: upload, download, log out; Right stops at the last, Left comes back to the upload.
        Approver = "alice";
        Press(Key.Enter);
        WaitIdle();
        Assert.True(Transfer.HasLogin.ActiveSelf);
        // With three buttons, two presses reach the last; the other two show that Right does not
        // wrap round.
        for (int i = 0; i < 4; i++) Press(Key.Right);
        Step(2);
        Assert.Equal("退出登录", nav.ChoiceRing.Transform.Parent!.GameObject.GetComponentInChildren<Text>()!.Value);
        Press(Key.Left);
        Press(Key.Left);
        Step(2);
        Assert.Same(Transfer.UploadBtn.Transform.Parent, nav.ChoiceRing.Transform.Parent);
        Press(Key.Enter);
        WaitIdle();
        CloseDialog(TapTapDataTransfer.UploadedTitle, TapTapDataTransfer.UploadedText);
        Assert.Equal(Assert.Single(CloudSaves()).Id, Settings.LastTapTapData);

        // The comparison after a download takes the same keys: Left keeps the local save.
        Press(Key.Right);
        // The upload button still has the choice, so one Right reaches the download.
        Press(Key.Enter);
        WaitIdle();
        Assert.True(Transfer.SavePanel.ActiveSelf);
        Press(Key.Left);
        Step(2);
        Assert.Equal("保留本地存档", nav.ChoiceRing.Transform.Parent!.GameObject.GetComponentInChildren<Text>()!.Value);
        Press(Key.Enter);
        Assert.False(Transfer.SavePanel.ActiveSelf);
        Assert.Equal(0, quits);

        // Up leaves the block; the ring goes with it.
        Press(Key.Up);
        Step(2);
        Assert.False(nav.ChoiceRing.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheLoginShowsItsCodeAndEitherCancelLeavesTheLoginPanel()
    {
        OpenTransfer();
        // The player looks at the code and gives up in the game.
        Approver = null;
        Transfer.TapTapLogin();
        WaitFor(() => Transfer.CodePanel!.ActiveSelf);
        string shown = Transfer.CodeText!.Value;
        // The player compares the code on the screen with the page, so both must match. The shown
        // code is escaped first because Query keeps its escapes.
        Assert.Equal(Uri.EscapeDataString(shown), Opened[^1].Query.Split('=')[1]);
        Assert.True(Transfer.LoadingPanel.ActiveSelf);
        Transfer.CancelLogin();
        WaitIdle();
        Assert.False(Transfer.CodePanel!.ActiveSelf);
        Assert.True(Transfer.Login.ActiveSelf);
        Assert.False(Transfer.HasLogin.ActiveSelf);

        // Or presses Cancel on the page.
        PageAction = "cancel";
        Transfer.TapTapLogin();
        WaitIdle();
        Assert.True(Transfer.Login.ActiveSelf);
        lock (logged)
        {
            // One cancel came from the game and one from the page; both must be logged with the
            // same code and the same closing line.
            Assert.Equal(2, logged.Count(static l => l.StartsWith("encounter exception:80002 message:", StringComparison.Ordinal)));
            Assert.Equal(2, logged.Count(static l => l == "登录取消"));
        }

        // A later login goes through; the account's profile is the signed-in user's.
        PageAction = null;
        LogIn();
        lock (logged) Assert.Contains(logged, static l => l.StartsWith("已登录：alice 的账号(", StringComparison.Ordinal));
        TaptapToolkits.CloudProfile profile = Completed(TaptapToolkits.Instance.GetProfile())!;
        Assert.Equal(("alice 的账号", TaptapToolkits.Instance.User!.ObjectId), (profile.Nickname, profile.ObjectId));
        Assert.Null(TaptapToolkits.Instance.GetAvatar());
        Transfer.TapTapLogout();
        Assert.True(Transfer.Login.ActiveSelf);
        // The login panel is back before the service has answered, so the logout call is awaited
        // separately.
        WaitFor(() => Server.Calls("POST /api/v1/logout") == 1);
        AssertNoSecretLogged();
        AssertNoErrors();
    }

    [Fact]
    public void AVerificationThatCannotReachTheServiceSaysSoAndTriesAgain()
    {
        OnEngineContext();
        // With 1 the opening notice is skipped, so the first dialog to appear is the one about the
        // connection.
        Settings.AntiAdictionOnlineTip = 1;
        Server.Fail = static r => r.Path == "/api/v1/antiaddiction/start";
        int passed = 0;
        AntiAdiction.StartVerify(() => passed++);
        WaitFor(() => FullDialog.ActiveObject != null);
        // The service has to work again before the dialog is closed, because the next attempt
        // follows the closing.
        Server.Fail = null;
        CloseDialog(AntiAdiction.TipTitle, AntiAdiction.NoConnection);
        WaitFor(() => passed == 1);
        // One failed start, then the script's three.
        Assert.Equal(4, Server.Calls("POST /api/v1/antiaddiction/start"));
    }

    [Fact]
    public void TheVerificationStartsAgainOn9002And1000AndPassesOn500()
    {
        OnEngineContext();
        Settings.AntiAdictionOnlineTip = 0;
        int passed = 0;
        AntiAdiction.StartVerify(() => passed++);
        Step();
        // The notice first; the service is there, so it says nothing about a missing one.
        FullDialog notice = FullDialog.ActiveObject!;
        Assert.Equal("", notice.SubTitle.Value);
        CloseDialog(AntiAdiction.TipTitle, AntiAdiction.TipContent);
        WaitFor(() => passed == 1);
        // Each start takes one code of the script: 9002 and 1000 lead to another start, and 500
        // passes, which makes three.
        Assert.Equal(3, Server.Calls("POST /api/v1/antiaddiction/start"));
        Assert.Equal(1, Settings.AntiAdictionOnlineTip);
        Assert.True(AntiAdiction.Instance!.verified);
        // The enter report is a call of its own beside the pass, so it may reach the server after
        // the callback has run.
        WaitFor(() => Server.Calls("POST /api/v1/antiaddiction/enter") == 1);

        // The next start goes straight to the check, which passes now.
        AntiAdiction.StartVerify(() => passed++);
        Assert.Null(FullDialog.ActiveObject);
        WaitFor(() => passed == 2);
        // The script was used up by the first verification, so this one needs a single start: 3 +
        // 1 = 4.
        Assert.Equal(4, Server.Calls("POST /api/v1/antiaddiction/start"));
        WaitFor(() => Server.Calls("POST /api/v1/antiaddiction/enter") == 2);
        AssertNoErrors();
    }
}
