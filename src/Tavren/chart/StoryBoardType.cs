namespace Tavren.Chart;

/// <summary>Kind of a storyboard object; the template that draws it is of the same kind.</summary>
public enum StoryBoardType
{
    Picture = 0,
    Text = 1,
    Mesh = 2,
}
