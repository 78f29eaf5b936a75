using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>
/// Switches the result screen between its two panels: the result (with the grade emblem) and the timing
/// statistic. The right button leads from the first to the second, the left one back.
/// </summary>
public sealed class SummaryInfoSwitch : Component
{
    public GameObject Panel1 = null!;
    public GameObject Panel2 = null!;
    public GameObject LeftBtn = null!;
    public GameObject RightBtn = null!;

    /// <summary>The grade emblem, shown only with the first panel.</summary>
    public GameObject? Level;

    public void OnClick() => Show(!Panel1.ActiveSelf);

    /// <summary>Back to the first panel; every retry does this.</summary>
    public void ResetPanel() => Show(true);

    private void Show(bool first)
    {
        Panel1.SetActive(first);
        Panel2.SetActive(!first);
        Level?.SetActive(first);
        LeftBtn.SetActive(!first);
        RightBtn.SetActive(first);
    }
}
