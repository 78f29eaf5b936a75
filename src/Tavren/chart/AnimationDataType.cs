namespace Tavren.Chart;

/// <summary>The kind of object an animation event targets.</summary>
public enum AnimationDataType
{
    Line = 0,
    Note = 1,
    Storyboard = 2,
}
