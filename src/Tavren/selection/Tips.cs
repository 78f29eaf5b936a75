using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>One-line tips: shows a random line of its text, and another each frame a key or touch is held.</summary>
public sealed class Tips : Component
{
    public Text Target = null!;
    public string ResourcePath = "Tips/OneLine";

    /// <summary>The lines; set before the first frame to skip the resource.</summary>
    public string[]? Lines;

    private readonly Random random = new();

    protected override void Start()
    {
        Lines ??= Split(Resources.Load<TextAsset>(ResourcePath)?.Text ?? "");
        ShowAnother();
    }

    protected override void Update()
    {
        if (Input.AnyKey || Input.TouchCount > 0) ShowAnother();
    }

    public static string[] Split(string text) => text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);

    private void ShowAnother()
    {
        if (Lines == null || Lines.Length == 0 || Target == null) return;
        Target.Value = Lines[random.Next(Lines.Length)];
    }
}
