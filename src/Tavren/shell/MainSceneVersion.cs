using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Shell;

/// <summary>The short version on the main screen: its text with "$VERSION$" replaced by the main version.</summary>
public sealed class MainSceneVersion : Component
{
    public const string Placeholder = "$VERSION$";

    public Text Target = null!;

    /// <summary>The text as designed; the placeholder alone unless set otherwise.</summary>
    public string Template = Placeholder;

    public static string Fill(string template, string? mainVersion) => template.Replace(Placeholder, mainVersion ?? "", StringComparison.Ordinal);

    protected override void Start()
    {
        Target ??= GetComponent<Text>()!;
        if (Target != null) Target.Value = Fill(Template, ApplicationVersion.MainVersion);
    }
}
