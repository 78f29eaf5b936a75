using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>Tints the texts of a chapter button with its colour once the chapter's group is met; white before.</summary>
public sealed class ChapterTextColor : Component
{
    public Color TargetColor = Color.White;
    public List<Text> Texts = new();
    public GameLockPanel? Lock;

    protected override void Start()
    {
        bool met = Lock?.Config == null || Lock.Config.IsMeetRequirement(false);
        foreach (Text text in Texts)
        {
            Color c = met ? TargetColor : Color.White;
            text.Color = new Color(c.r, c.g, c.b, text.Color.a);
        }
    }
}
