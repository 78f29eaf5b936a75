using Tavren.Runtime;

namespace Tavren.Player;

/// <summary>
/// The age verification that mainland China requires before play, one per process (an object kept across
/// scenes; a second one destroys itself). Elsewhere play begins at once. The first time, a notice says that
/// the check needs the network and what is entered stays; then the save service checks the player's
/// identifier. Once it has passed, the service hears when the player enters and leaves the game.
/// </summary>
public sealed class AntiAdiction : Component
{
    public const string ObjectName = "AntiAdiction";
    public const string TipTitle = "防沉迷实名认证";
    public const string TipContent = "<color=red>第一次进入游戏 或 未成年玩家</color>，需要<color=red>联网</color>进行防沉迷的实名认证。\n\n防沉迷实名信息一旦填写，不能修改。";
    public const string NoConnection = "无法连接，请检查网络。";

    /// <summary>The service's code for a player who passed.</summary>
    public const int Passed = 500;

    /// <summary>Codes after which the check starts again for the same player.</summary>
    public const int StartAgain = 1000, StartAgainToo = 9002;

    /// <summary>Pause before a check starts again, so a service that keeps asking for it is not flooded.</summary>
    internal static double RestartDelaySeconds = 1;

    public static AntiAdiction? Instance { get; private set; }

    /// <summary>The first controller has been created in this process.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>
    /// Stands in for the save service's check (tests, or a build with another check): given the action to run
    /// once play may begin, it runs the check and calls the action when it passes. None uses the service.
    /// </summary>
    public static Action<Action>? Service;

    /// <summary>Fixed when the controller is created: not the mainland China region.</summary>
    public bool outsideChinaMainland;

    /// <summary>The check passed in this run.</summary>
    public bool verified;

    private Action? callback;
    private string userUuid = "";
    private bool focused = true;

    static AntiAdiction()
    {
        Engine.Resetting += static () =>
        {
            Instance = null;
            Initialized = false;
        };
    }

    /// <summary>Runs the verification when the region needs it and calls <paramref name="callback"/> once play may begin.</summary>
    public static void StartVerify(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        AntiAdiction controller = Ensure();
        if (controller.outsideChinaMainland)
        {
            callback();
            return;
        }
        if (Settings.AntiAdictionOnlineTip != 0)
        {
            controller.Verify(callback);
            return;
        }
        // Said before the service asks for anything: the first verification needs the network, and what is entered stays.
        string notice = Service == null && !TaptapToolkits.IsConfigured ? Localization.Get("AntiAdiction.NoService") : "";
        Dialogs.Show(TipTitle, notice, TipContent, () => controller.Verify(callback));
    }

    private static AntiAdiction Ensure()
    {
        if (Instance != null && !Instance.IsDestroyed) return Instance;
        var obj = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<AntiAdiction>();
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        Initialized = true;
        outsideChinaMainland = !Localization.IsChinaMainland;
        focused = Screen.IsFocused;
        Engine.Quitting += OnQuit;
    }

    protected override void OnDestroy()
    {
        Engine.Quitting -= OnQuit;
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        // A desktop game has no pause of its own: a window that loses the focus is a game the player has left.
        bool now = Screen.IsFocused;
        if (now == focused) return;
        focused = now;
        if (verified && !outsideChinaMainland) Report(entering: now);
    }

    private void OnQuit()
    {
        if (!verified || outsideChinaMainland) return;
        // No frame runs after this one: the report goes out on its own and is given a moment to arrive.
        TaptapToolkits toolkits = TaptapToolkits.Instance;
        string uuid = userUuid;
        Task.Run(() => toolkits.ReportPresence(uuid, entering: false)).Wait(TimeSpan.FromSeconds(2));
    }

    private void Verify(Action then)
    {
        if (Service is { } service)
        {
            service(then);
            return;
        }
        if (!TaptapToolkits.IsConfigured)
        {
            Log.Info("防沉迷：当前版本没有认证服务，直接进入游戏");
            then();
            return;
        }
        callback = then;
        userUuid = PlayerFile.Instance.UserUUID;
        _ = Check();
    }

    private async Task Check()
    {
        int code;
        string message;
        try
        {
            (code, message) = await TaptapToolkits.Instance.StartAntiAddiction(userUuid);
        }
        catch (Exception e) when (e is HttpRequestException or CloudServiceException or InvalidOperationException)
        {
            // Play waits for the check: the player is told and it is tried again once the notice is closed.
            TaptapToolkits.ServiceLog(LogType.Warning, "antiaddiction: " + e.Message);
            if (!IsDestroyed) Dialogs.Show(TipTitle, "", NoConnection, () => _ = Check());
            return;
        }
        if (!IsDestroyed) await OnResult(code, message);
    }

    /// <summary>The service's answer to a check.</summary>
    private async Task OnResult(int code, string message)
    {
        TaptapToolkits.ServiceLog(LogType.Info, $"antiaddiction {code} {message}");
        switch (code)
        {
            case Passed:
                verified = true;
                Settings.AntiAdictionOnlineTip = 1;
                Report(entering: true);
                Action? then = callback;
                callback = null;
                then?.Invoke();
                break;
            case StartAgain:
            case StartAgainToo:
                await Task.Delay(TimeSpan.FromSeconds(RestartDelaySeconds));
                if (!IsDestroyed) await Check();
                break;
        }
    }

    private void Report(bool entering) => _ = TaptapToolkits.Instance.ReportPresence(userUuid, entering);
}
