using System.Numerics;
using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// A chart's storyboard object on the play screen: a picture, a text or a picture on a deformable mesh.
/// The loader creates it inactive from its template and initialises it; each frame
/// <see cref="UpdateAllStatus"/> decides from its calculator whether it is shown, and where.
/// </summary>
/// <remarks>
/// An object is shown only while its transparency value is above 0, so an object without a transparency
/// event never shows. Pictures are also culled against the play's screen rectangle; texts never are.
/// </remarks>
public abstract class StoryBoard : ChartAnimator
{
    /// <summary>Every initialised storyboard object, in creation order.</summary>
    public static readonly List<StoryBoard> StoryBoards = new();

    static StoryBoard()
    {
        Engine.Resetting += StoryBoards.Clear; // a new engine run has none of the old run's objects
    }

    /// <summary>How the template draws its object: the kind of the chart's storyboard object it was made for.</summary>
    public StoryBoardType Type;

    public Transform Trans = null!;

    public GameObject GameObj = null!;

    /// <summary>Whether the object is currently switched on by <see cref="UpdateAllStatus"/>.</summary>
    public bool visibleCache;

    /// <summary>The extent used for culling.</summary>
    public Vector2 Size;

    /// <summary>Called by the loader right after creating the object.</summary>
    public virtual void Initialize()
    {
        Trans = Transform;
        GameObj = GameObject;
        StoryBoards.Add(this);
    }

    protected override void OnDestroy() => StoryBoards.Remove(this);

    /// <summary>The per-frame update of every storyboard object: switch on or off as visibility changes, then draw.</summary>
    public static void UpdateAllStatus()
    {
        List<StoryBoard> all = StoryBoards;
        for (int i = 0; i < all.Count; i++)
        {
            StoryBoard s = all[i];
            if (s.GameObj.IsDestroyed)
            {
                // A component whose object never became active is destroyed without its OnDestroy (it never
                // woke), so objects the loader created and unloaded unseen are dropped here instead.
                all.RemoveAt(i--);
                continue;
            }
            bool visible = s.IsGraphActive();
            if (visible != s.visibleCache)
            {
                s.visibleCache = visible;
                s.GameObj.SetActive(visible);
            }
            if (visible) s.UpdateGraphics();
        }
    }

    /// <summary>Works out opacity, position and scale from the calculator, and whether the object is to be shown.</summary>
    public bool IsGraphActive()
    {
        alpha = 0f;
        ChartAnimationCalculator? c = BindCalculator;
        if (c == null || !c.IsEventDefined(AnimationKey.Transparency)) return false;
        alpha = c.CalculatedValues[(int)AnimationKey.Transparency];
        if (alpha <= 0f) return false;

        x = c.Value(AnimationKey.PositionX, 0f);
        if (c.IsEventDefined(AnimationKey.RelativeX)) x += c.CalculatedValues[(int)AnimationKey.RelativeX];
        y = c.Value(AnimationKey.PositionY, 0f);
        if (c.IsEventDefined(AnimationKey.RelativeY)) y += c.CalculatedValues[(int)AnimationKey.RelativeY];
        scale = c.Value(AnimationKey.Size, 1f);
        scaleX = c.Value(AnimationKey.StoryBoardWidth, scaleX);
        scaleY = c.Value(AnimationKey.StoryBoardHeight, scaleY);

        if (Type == StoryBoardType.Text) return true;
        float e = Size.X * scaleX * scale;
        float f = Size.Y * scaleY * scale;
        Rect screen = StageMetrics.Current.ScreenRect;
        return !(x + e < screen.X || y + f < screen.Y || x - e > screen.XMax || y - f > screen.YMax);
    }

    /// <summary>Turns the object and hands it to the chart animator in the form of its kind.</summary>
    public void UpdateGraphics()
    {
        rotation = BindCalculator?.Value(AnimationKey.Rotation, 0f) ?? 0f;
        Apply();
    }

    /// <summary>The chart animator's form for this kind of object.</summary>
    protected abstract void Apply();
}
