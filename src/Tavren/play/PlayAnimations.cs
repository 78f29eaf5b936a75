namespace Tavren.Play;

/// <summary>Names of the play screen's UI animation states and of the operations their events call.</summary>
public static class PlayAnimations
{
    public const string PlayEnterAni = "PlayEnterAni";
    public const string HidePlayUI = "HidePlayUI";
    public const string ShowPlayUI = "ShowPlayUI";
    public const string WinSummary = "WinSummary";
    public const string SummaryStage2 = "SummaryStage2";
    public const string BlackScreenShow = "BlackScreenShow";
    public const string SoftRetryAni = "SoftRetryAni";
    public const string HidePausePanel = "HidePausePanel";
    public const string HidePausePanelFast = "HidePausePanelFast";
    public const string CountDownAni = "CountDown";
    public const string ComboBreak = "ComboBreak";
    public const string ComboBounce = "ComboBounce";

    /// <summary>The template of the result's rain effect.</summary>
    public const string RainTemplate = "Play/Rain";
}
