namespace Tavren.Animation;

/// <summary>Small enumerations shared by the animated objects of a play.</summary>
public static class Enums
{
    /// <summary>
    /// The space an animated object's position values are scaled into. Chart positions are written in
    /// 1920 × 1080 reference units; each target turns them into its own units with the play's screen metrics.
    /// </summary>
    public enum PositionCalculationType
    {
        /// <summary>World units with the horizontal axis flipped.</summary>
        Lines = 0,
        /// <summary>World units, as the world camera sees them; judgement lines use this.</summary>
        WorldCamera = 1,
        /// <summary>Screen pixels of the UI canvas.</summary>
        Canvas = 2,
        /// <summary>A note's local units on its line: flipped horizontally and divided by the line's scale.</summary>
        Notes = 3,
    }
}
