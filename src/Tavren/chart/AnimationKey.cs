namespace Tavren.Chart;

/// <summary>The animated properties an event can drive; the numbers are the file values.</summary>
public enum AnimationKey
{
    PositionX = 0,
    PositionY = 1,
    Transparency = 2,
    Size = 3,
    Rotation = 4,
    FlowSpeed = 5,
    RelativeX = 6,
    RelativeY = 7,
    LineBodyTransparency = 8,
    LineHeadTransparency = 9,
    StoryBoardWidth = 10,
    StoryBoardHeight = 11,
    Speed = 12,
    WholeTransparency = 13,
    SBLBX = 14,
    SBLBY = 15,
    SBRBX = 16,
    SBRBY = 17,
    SBLTX = 18,
    SBLTY = 19,
    SBRTX = 20,
    SBRTY = 21,
    Color = 22,
}
