using Tavren.Player;
using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.Shell;

/// <summary>
/// The help button. On phones and tablets it opens the "Introduction" scene; on a computer, where the mouse
/// is the finger, a dialog says how to play with it. A button with <see cref="PopupIntroduction"/> opens the
/// help by itself once per installation, after the player has finished the first chart.
/// </summary>
public sealed class IntroductionBtn : Component
{
    public const string SceneName = "Introduction";

    /// <summary>The chart every player plays first; finishing it brings the help up once.</summary>
    public const string FirstChartID = "364be32e-f685-4efb-80b5-64281c93939d";

    /// <summary>The value of the "Introduction" setting once the help has come up by itself.</summary>
    public const int PoppedUp = 404;

    /// <summary>Pop up by itself before the first frame, when the rule allows.</summary>
    public bool PopupIntroduction;

    // Once per process, whichever button did it.
    private static bool poppedThisProcess;

    static IntroductionBtn()
    {
        Engine.Resetting += static () => poppedThisProcess = false;
    }

    protected override void Start()
    {
        if (!PopupIntroduction || !ShouldPopUp()) return;
        poppedThisProcess = true;
        Settings.Introduction = PoppedUp;
        PopupTip();
    }

    /// <summary>No button has popped up in this process, the first chart is completed, and it never popped up before.</summary>
    public static bool ShouldPopUp() =>
        !poppedThisProcess && Settings.Introduction != PoppedUp && GameLock.HasAchievedComplete(FirstChartID);

    public void PopupTip() => Open();

    public static void Open()
    {
        if (PlatformUtil.IsMobile) Loading.Run(SceneName, null, LoadingArgs.BlackLoading);
        else FullDialog.Show(Localization.Get("PCTip.Title"), "", Localization.Get("PCTip.Content"));
    }
}
