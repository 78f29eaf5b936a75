using System.Globalization;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>A clock: the local time as "HH:mm", rewritten only when the minute turns.</summary>
public sealed class TimeUpdate : Component
{
    public Text Target = null!;

    /// <summary>The clock the text shows; tests set it.</summary>
    internal static Func<DateTime> Now = static () => DateTime.Now;

    private int shownMinute = -1;

    public static string Format(DateTime time) => time.ToString("HH:mm", CultureInfo.InvariantCulture);

    protected override void Awake() => Target ??= GetComponent<Text>()!;

    protected override void Update()
    {
        DateTime now = Now();
        int minute = now.Hour * 60 + now.Minute;
        if (minute == shownMinute || Target == null) return;
        shownMinute = minute;
        Target.Value = Format(now);
    }
}
