using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// The play area as animated objects see it: chart positions are written in reference units of the
/// 1920 × 1080 stage, and these say how large that stage is on this screen. The chart loader fills it in at
/// every load (and a decorative line, in a scene without a chart, when it is created); the animation only
/// reads <see cref="Current"/>.
/// </summary>
public struct StageMetrics
{
    /// <summary>The stage of the current (or last) play.</summary>
    public static StageMetrics Current = Initial;

    /// <summary>A process before any play: no area measured, every factor 1.</summary>
    public static StageMetrics Initial => new() { WFactor = 1f, HFactor = 1f, WUIFactor = 1f, HUIFactor = 1f };

    /// <summary>The visible area grown by a tenth, centred on the origin: what is outside is culled.</summary>
    public Rect ScreenRect;

    /// <summary>Width and height of the camera's visible area in world units.</summary>
    public float ScreenW;
    public float ScreenH;

    /// <summary>World units per reference unit.</summary>
    public float WFactor;
    public float HFactor;

    /// <summary>Screen pixels per reference unit.</summary>
    public float WUIFactor;
    public float HUIFactor;
}
