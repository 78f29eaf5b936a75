using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>
/// The age verification that mainland China requires before play. Elsewhere play begins at once. The account
/// service provides the verification itself (<see cref="Service"/>); without it the first notice is shown and
/// the game goes on once the player has read it.
/// </summary>
public static class AntiAdiction
{
    public const string TipTitle = "防沉迷实名认证";
    public const string TipContent = "<color=red>第一次进入游戏 或 未成年玩家</color>，需要<color=red>联网</color>进行防沉迷的实名认证。\n\n防沉迷实名信息一旦填写，不能修改。";

    /// <summary>
    /// The service's verification: given the action to run once play may begin, it runs the check and calls the
    /// action when it passes. None until the account service is installed.
    /// </summary>
    public static Action<Action>? Service;

    /// <summary>Runs the verification when the region needs it and calls <paramref name="callback"/> once play may begin.</summary>
    public static void StartVerify(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Localization.IsChinaMainland)
        {
            callback();
            return;
        }
        if (Settings.AntiAdictionOnlineTip != 0)
        {
            Verify(callback);
            return;
        }
        // Said before the service asks for anything: the first verification needs the network, and what is entered stays.
        string notice = Service == null
            ? Localization.Get("AntiAdiction.NoService")
            : "";
        FullDialog.Show(TipTitle, notice, TipContent, () => Verify(callback));
    }

    private static void Verify(Action callback)
    {
        if (Service is { } service)
        {
            service(callback);
            return;
        }
        Log.Info("防沉迷：当前版本没有认证服务，直接进入游戏");
        callback();
    }
}
