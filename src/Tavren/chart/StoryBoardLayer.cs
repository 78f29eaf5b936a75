/*
 * Names three storyboard layers, numbered upward from background to foreground.
 */
namespace Tavren.Chart;

public enum StoryBoardLayer
{
    Background = 0,
    Normal = 1,
    Foreground = 2,
}
