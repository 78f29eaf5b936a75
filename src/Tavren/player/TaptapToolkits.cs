using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// The game's connection to the account and save service, one per process (an object "TaptapToolkits" kept
/// across scenes, made on first use). It speaks the service's HTTP interface: a login by a short code that the
/// player approves in the browser, the current user and profile, the user's cloud saves, and the
/// anti-addiction check. Every call is asynchronous; awaited on the main thread, it continues there.
/// </summary>
/// <remarks>
/// The access token lives in this object only, for this run: it is never logged, shown or stored, so a player
/// logs in again after a restart. The client token goes out in its header and nowhere else.
/// </remarks>
public sealed class TaptapToolkits : Component
{
    public const string ObjectName = "TaptapToolkits";

    /// <summary>A login completed since the process started.</summary>
    public bool login;

    /// <summary>A login has just started; cleared on the next frame, when its code is on screen.</summary>
    public bool loginUI;

    private const int MaxAnswerBytes = 4 * 1024 * 1024;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private static TaptapToolkits? instance;

    private HttpClient? client;
    private CloudConfig? config;
    private string? accessToken;
    private CancellationTokenSource? pendingLogin;

    static TaptapToolkits()
    {
        Engine.Resetting += static () => instance = null;
    }

    /// <summary>Opens an address in the player's browser; answers whether it could. Tests put their own here.</summary>
    public static Func<Uri, bool> OpenBrowser = OpenInSystemBrowser;

    /// <summary>Raised when a login has its code: the screen shows it until <see cref="LoginEnded"/>.</summary>
    public event Action<LoginCode>? LoginCodeShown;

    /// <summary>Raised when a login is over, however it ended.</summary>
    public event Action? LoginEnded;

    public static TaptapToolkits Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed) return instance;
            var obj = new GameObject(ObjectName);
            GameObject.DontDestroyOnLoad(obj);
            instance = obj.AddComponent<TaptapToolkits>();
            return instance;
        }
    }

    /// <summary>The user signed in by this run's login; none before.</summary>
    public CloudUser? User { get; private set; }

    /// <summary>The code of the login in progress; none when no login is waiting.</summary>
    public LoginCode? PendingCode { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void Update()
    {
        // The frame after a login starts: its code panel is up.
        if (loginUI) loginUI = false;
    }

    protected override void OnDestroy()
    {
        pendingLogin?.Cancel();
        client?.Dispose();
        client = null;
        if (instance == this) instance = null;
    }

    /// <summary>Makes the connection on first use. Throws when the build has no service settings.</summary>
    public void InitializeIfNot()
    {
        if (client != null) return;
        CloudConfig settings = CloudConfig.Current;
        if (!settings.IsComplete)
            throw new InvalidOperationException("云存档服务未设置（" + CloudConfig.FileName + "）");
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false };
        client = new HttpClient(handler)
        {
            BaseAddress = settings.EndpointUri,
            Timeout = TimeSpan.FromSeconds(15),
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        client.DefaultRequestHeaders.Add("X-Tavren-Client-Id", settings.ClientId);
        client.DefaultRequestHeaders.Add("X-Tavren-Client-Token", settings.ClientToken);
        config = settings;
        ServiceLog(LogType.Info, "云存档服务：" + settings);
    }

    /// <summary>Whether the build has what the service needs; without it the cloud is not offered.</summary>
    public static bool IsConfigured => CloudConfig.Current.IsComplete;

    /// <summary>Asks the service for the current user. Throws when it cannot be reached.</summary>
    public async Task<bool> IsLogin()
    {
        InitializeIfNot();
        if (accessToken != null)
        {
            using HttpResponseMessage answer = await Send(HttpMethod.Get, "api/v1/me", null, signedIn: true);
            if (answer.IsSuccessStatusCode)
            {
                User = await Read<CloudUser>(answer);
                Log.Info("已登录");
                return true;
            }
            if (answer.StatusCode != HttpStatusCode.Unauthorized) throw await Failure(answer);
            // Expired or revoked: the player logs in again.
            accessToken = null;
            User = null;
        }
        Log.Info("当前未登录");
        return false;
    }

    /// <summary>
    /// Logs in: the service gives a short code, the game shows it and opens the browser at the approval page,
    /// and asks every few seconds whether the player has approved. False when the player cancelled or the code
    /// expired; throws when the service cannot be reached.
    /// </summary>
    public async Task<bool> Login()
    {
        InitializeIfNot();
        login = false;
        loginUI = true;
        pendingLogin?.Cancel();
        using var cancel = new CancellationTokenSource();
        pendingLogin = cancel;
        try
        {
            LoginStart start;
            using (HttpResponseMessage answer = await Send(HttpMethod.Post, "api/v1/login/start", null, signedIn: false))
            {
                if (!answer.IsSuccessStatusCode) throw await Failure(answer);
                start = await Read<LoginStart>(answer);
            }
            var code = new LoginCode(start.UserCode, start.VerificationUri, start.VerificationUriComplete);
            PendingCode = code;
            LoginCodeShown?.Invoke(code);
            OpenApprovalPage(start.VerificationUriComplete);

            double interval = Math.Max(0, start.Interval);
            DateTime deadline = DateTime.UtcNow.AddSeconds(start.ExpiresIn > 0 ? start.ExpiresIn : 600);
            while (true)
            {
                await Delay(interval, cancel.Token);
                if (cancel.IsCancellationRequested || DateTime.UtcNow > deadline)
                {
                    int reason = cancel.IsCancellationRequested ? CloudServiceException.LoginCancelled : CloudServiceException.LoginExpired;
                    return Refused(new CloudServiceException(reason, "", cancel.IsCancellationRequested ? "cancelled" : "expired"));
                }
                using HttpResponseMessage answer = await Send(HttpMethod.Post, "api/v1/login/poll", new { deviceCode = start.DeviceCode }, signedIn: false);
                if (answer.IsSuccessStatusCode)
                {
                    LoginGrant grant = await Read<LoginGrant>(answer);
                    accessToken = grant.AccessToken;
                    User = grant.User;
                    login = true;
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "login success:{0}", grant.User));
                    Log.Info("已登录：" + grant.User.Nickname + "(" + grant.User.ObjectId + ")");
                    return true;
                }
                CloudServiceException e = await Failure(answer);
                switch (e.Error)
                {
                    case "authorization_pending":
                        continue;
                    case "slow_down":
                        interval += 5;
                        continue;
                    case "access_denied":
                        return Refused(new CloudServiceException(CloudServiceException.LoginCancelled, e.Error, e.Message));
                    case "expired_token":
                        return Refused(new CloudServiceException(CloudServiceException.LoginExpired, e.Error, e.Message));
                }
                if ((int)answer.StatusCode >= 500) throw e;
                return Refused(e);
            }
        }
        finally
        {
            if (pendingLogin == cancel) pendingLogin = null;
            PendingCode = null;
            loginUI = false;
            LoginEnded?.Invoke();
        }
    }

    /// <summary>Gives up the login in progress, as if the player had pressed Cancel on the approval page.</summary>
    public void CancelLogin() => pendingLogin?.Cancel();

    /// <summary>Opens the approval page of the login in progress again (the player closed the browser).</summary>
    public void ReopenApprovalPage()
    {
        if (PendingCode is { } code) OpenApprovalPage(code.VerificationUriComplete);
    }

    public async Task Logout()
    {
        string? token = accessToken;
        accessToken = null;
        User = null;
        login = false;
        if (token == null || client == null) return;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/logout");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using HttpResponseMessage answer = await client.SendAsync(request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The token is forgotten here whatever the service heard; it expires there by itself.
            ServiceLog(LogType.Warning, "logout: " + e.Message);
        }
    }

    /// <summary>The account's profile; none when the player does not log in.</summary>
    public async Task<CloudProfile?> GetProfile()
    {
        if (!login && !await Login()) return null;
        using HttpResponseMessage answer = await Send(HttpMethod.Get, "api/v1/profile", null, signedIn: true);
        if (!answer.IsSuccessStatusCode) throw await Failure(answer);
        return await Read<CloudProfile>(answer);
    }

    /// <summary>Accounts have no picture.</summary>
    public object? GetAvatar() => null;

    /// <summary>The user's cloud saves, newest first.</summary>
    public async Task<List<CloudSave>> ListSaves()
    {
        using HttpResponseMessage answer = await Send(HttpMethod.Get, "api/v1/saves", null, signedIn: true);
        if (!answer.IsSuccessStatusCode) throw await Failure(answer);
        return await Read<List<CloudSave>>(answer);
    }

    public async Task DeleteSave(CloudSave save)
    {
        ArgumentNullException.ThrowIfNull(save);
        using HttpResponseMessage answer = await Send(HttpMethod.Delete, "api/v1/saves/" + Uri.EscapeDataString(save.ObjectId), null, signedIn: true);
        if (!answer.IsSuccessStatusCode) throw await Failure(answer);
    }

    /// <summary>Creates a cloud save from the record's fields and the two files; answers the new save.</summary>
    public async Task<CloudSave> CreateSave(SaveRecord record, string coverPath, string gameFilePath)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(record.Name), "name");
        form.Add(new StringContent(record.Summary), "summary");
        form.Add(new StringContent(record.ModifiedAt.ToString("o", CultureInfo.InvariantCulture)), "modifiedAt");
        form.Add(new StringContent(record.PlayedTime.ToString(CultureInfo.InvariantCulture)), "playedTime");
        form.Add(new StringContent(record.ProgressValue.ToString(CultureInfo.InvariantCulture)), "progressValue");
        var cover = new ByteArrayContent(await File.ReadAllBytesAsync(coverPath));
        cover.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(cover, "cover", Path.GetFileName(coverPath));
        var game = new ByteArrayContent(await File.ReadAllBytesAsync(gameFilePath));
        game.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        form.Add(game, "gameFile", Path.GetFileName(gameFilePath));
        using HttpResponseMessage answer = await Send(HttpMethod.Post, "api/v1/saves", form, signedIn: true);
        if (!answer.IsSuccessStatusCode) throw await Failure(answer);
        return await Read<CloudSave>(answer);
    }

    /// <summary>Starts the anti-addiction check for a player; answers the service's code and message.</summary>
    public async Task<(int Code, string Message)> StartAntiAddiction(string userUuid)
    {
        InitializeIfNot();
        using HttpResponseMessage answer = await Send(HttpMethod.Post, "api/v1/antiaddiction/start", new { userUuid }, signedIn: false);
        if (!answer.IsSuccessStatusCode) throw await Failure(answer);
        AntiAddictionAnswer result = await Read<AntiAddictionAnswer>(answer);
        return (result.Code, result.Message ?? "");
    }

    /// <summary>Tells the service the player enters (true) or leaves (false) the game; a failure is only logged.</summary>
    public async Task ReportPresence(string userUuid, bool entering)
    {
        try
        {
            InitializeIfNot();
            string path = entering ? "api/v1/antiaddiction/enter" : "api/v1/antiaddiction/leave";
            using HttpResponseMessage answer = await Send(HttpMethod.Post, path, new { userUuid }, signedIn: false);
            if (!answer.IsSuccessStatusCode) ServiceLog(LogType.Warning, "antiaddiction " + path + ": " + (int)answer.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            ServiceLog(LogType.Warning, "antiaddiction: " + e.Message);
        }
    }

    /// <summary>A line of the service connection in the game log, stamped with the time, by level.</summary>
    public static void ServiceLog(LogType level, string text)
    {
        string now = DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        switch (level)
        {
            case LogType.Info:
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[DEBUG] {0} {1}\n", now, text));
                break;
            case LogType.Warning:
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[WARNING] {0} {1}\n", now, text));
                break;
            case LogType.Error:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[ERROR] {0} {1}\n", now, text));
                break;
            default:
                Log.Info(text);
                break;
        }
    }

    private bool Refused(CloudServiceException e)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "encounter exception:{0} message:{1}", e.Code, e.Message));
        if (e.Code == CloudServiceException.LoginCancelled) Log.Info("登录取消");
        return false;
    }

    private static async Task Delay(double seconds, CancellationToken token)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds), token);
        }
        catch (TaskCanceledException)
        {
            // The caller looks at the token.
        }
    }

    private void OpenApprovalPage(string address)
    {
        // Only a web page of the service is opened: an address of another kind could start a program.
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            ServiceLog(LogType.Warning, "login page address refused");
            return;
        }
        if (!OpenBrowser(uri)) ServiceLog(LogType.Warning, "the browser could not be opened; the code is on the screen");
    }

    private static bool OpenInSystemBrowser(Uri uri)
    {
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = uri.AbsoluteUri;
                start.UseShellExecute = true;
            }
            else
            {
                start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
                start.ArgumentList.Add(uri.AbsoluteUri);
            }
            using Process? process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, object? body, bool signedIn)
    {
        HttpClient http = client ?? throw new InvalidOperationException("the service is not initialised");
        using var request = new HttpRequestMessage(method, path);
        if (body is HttpContent content) request.Content = content;
        else if (body != null) request.Content = JsonContent.Create(body, options: Json);
        if (signedIn)
        {
            if (accessToken == null) throw new CloudServiceException(401, "not_logged_in", "not logged in");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        }
        try
        {
            return await http.SendAsync(request);
        }
        catch (TaskCanceledException e)
        {
            throw new HttpRequestException("the service did not answer in time", e);
        }
        finally
        {
            // A multipart body belongs to its caller, which disposes it.
            if (body is HttpContent) request.Content = null;
        }
    }

    private static async Task<T> Read<T>(HttpResponseMessage answer)
    {
        try
        {
            return await answer.Content.ReadFromJsonAsync<T>(Json) ?? throw new JsonException("empty answer");
        }
        catch (JsonException e)
        {
            throw new CloudServiceException((int)answer.StatusCode, "bad_answer", "the service's answer could not be read: " + e.Message);
        }
    }

    private async Task<CloudServiceException> Failure(HttpResponseMessage answer)
    {
        string error = "", message = answer.ReasonPhrase ?? "";
        try
        {
            ErrorAnswer? e = await answer.Content.ReadFromJsonAsync<ErrorAnswer>(Json);
            if (e != null)
            {
                error = e.Error ?? "";
                message = e.Message ?? error;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // A body that is not the service's error form: the status says enough.
        }
        if (error != "authorization_pending")
            ServiceLog(LogType.Warning, $"{answer.RequestMessage?.Method} {answer.RequestMessage?.RequestUri?.AbsolutePath} → {(int)answer.StatusCode} {error}");
        if (answer.StatusCode == HttpStatusCode.Unauthorized && error != "invalid_client")
        {
            accessToken = null;
            User = null;
            login = false;
        }
        return new CloudServiceException((int)answer.StatusCode, error, message);
    }

    internal static void ResetForTests()
    {
        instance = null;
        OpenBrowser = OpenInSystemBrowser;
    }

    /// <summary>A signed-in account.</summary>
    public sealed record CloudUser(string ObjectId, string Nickname);

    /// <summary>The account's profile.</summary>
    public sealed record CloudProfile(string ObjectId, string Nickname, DateTimeOffset CreatedAt);

    /// <summary>What the player needs to approve a login: the code and the page where it is entered.</summary>
    public sealed record LoginCode(string UserCode, string VerificationUri, string VerificationUriComplete);

    /// <summary>A cloud save as the service lists it.</summary>
    public sealed record CloudSave(string ObjectId, string Name, string Summary, DateTimeOffset ModifiedAt, double PlayedTime,
        double ProgressValue, string GameFileUrl, string? CoverUrl);

    /// <summary>The fields of a new cloud save.</summary>
    public sealed record SaveRecord(string Name, string Summary, DateTimeOffset ModifiedAt, double PlayedTime, double ProgressValue);

    private sealed record LoginStart(string DeviceCode, string UserCode, string VerificationUri, string VerificationUriComplete, int ExpiresIn, double Interval);

    private sealed record LoginGrant(string AccessToken, int ExpiresIn, CloudUser User);

    private sealed record AntiAddictionAnswer(int Code, string? Message);

    private sealed record ErrorAnswer(string? Error, string? Message);
}
