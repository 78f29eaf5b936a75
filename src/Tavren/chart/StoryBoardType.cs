namespace Tavren.Chart;

public enum StoryBoardType
{
    Picture = 0,
    Text = 1,
    Mesh = 2,
}
