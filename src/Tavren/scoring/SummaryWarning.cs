using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>
/// The notices a play leaves (not recorded, touches the system cancelled, a cloud upload that failed): kept
/// newest first until the player opens them one after another from the warning button.
/// </summary>
public sealed class SummaryWarning : Component
{
    public static SummaryWarning? Instance { get; private set; }

    /// <summary>Waiting notices as (title, content), newest on top. Emptied only by showing them.</summary>
    public static readonly Stack<(string Title, string Content)> Warnings = new();

    /// <summary>The button shown while notices are waiting.</summary>
    public GameObject WarningIcon = null!;

    protected override void Awake()
    {
        Instance = this;
        WarningIcon.SetActive(Warnings.Count > 0);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Pushes a notice and shows the warning button.</summary>
    public static void AddWarning(string title, string content)
    {
        Warnings.Push((title, content));
        Instance?.WarningIcon.SetActive(true);
    }

    /// <summary>The warning button: the newest notice in a dialog whose closing shows the next; none left hides the button.</summary>
    public void ShowWarnings()
    {
        if (Warnings.Count == 0)
        {
            WarningIcon.SetActive(false);
            return;
        }
        (string title, string content) = Warnings.Pop();
        Dialogs.Show(title, "", content, ShowNext);
    }

    private void ShowNext()
    {
        if (Instance == this) ShowWarnings();
        else Instance?.ShowWarnings();
    }
}
