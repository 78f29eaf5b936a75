using System.Numerics;
using Tavren.Chart;
using Tavren.Runtime;
using static Tavren.Animation.Enums;
using Color = Tavren.Runtime.Color;

namespace Tavren.Animation;

/// <summary>Whether a fully transparent object is still placed each frame.</summary>
public enum AnimationCullPolicy
{
    Lines = 0,
    Notes = 1,
    StoryBoards = 2,
    FakeNotes = 3,
}

/// <summary>
/// Base of every animated play object (lines, notes, storyboard objects). Each frame the object's own code
/// works out the wanted values into the fields below; <c>ApplyGraphics</c> then writes to the placement and the
/// renderer only what changed since the last frame, and switches the renderer off while it is fully transparent.
/// </summary>
public abstract class ChartAnimator : Component
{
    /// <summary>Resting corners of a deformable picture: left-bottom, right-bottom, left-top, right-top (x, y).</summary>
    public static readonly float[] MeshDefaultVerticles = { -0.5f, -0.5f, 0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f };

    /// <summary>Colours closer than this (sum of squared channel differences) count as equal.</summary>
    private const float ColorEpsilon = 9.9999994e-11f;

    public ChartAnimationCalculator? BindCalculator;
    public PositionCalculationType calType;
    public float alpha = 1f;
    public float x;
    public float y;
    public float w;
    public float rotation;
    public float scale = 1f;
    public float flowspeed;
    public float scaleX = 1f;
    public float scaleY = 1f;
    public float z;
    public float finalScaleX;
    public float finalScaleY;
    public float lstX = float.NaN;
    public float lstY = float.NaN;
    public float lstRotation = float.NaN;
    public float lstScale = float.NaN;
    public float lstScaleX = float.NaN;
    public float lstScaleY = float.NaN;
    public Color lstColor;

    public float Scale => scale;

    public void InitializeAnimator(Color defaultColor) => lstColor = defaultColor;

    /// <summary>The sprite form, for lines, notes and storyboard pictures.</summary>
    public static void ApplyGraphics(ChartAnimator a, Transform placement, Renderer renderer, AnimationCullPolicy policy)
    {
        ApplyColor(a, renderer);
        if (a.alpha <= 0f && policy is AnimationCullPolicy.StoryBoards or AnimationCullPolicy.FakeNotes) return;
        if (float.IsNaN(a.x)) a.x = 0f;
        if (float.IsNaN(a.y)) a.y = 0f;
        ApplyPosition(a, placement);
        ChartAnimationCalculator? c = a.BindCalculator;
        if (c == null) return;
        if (DefinesScale(c))
        {
            a.finalScaleX = a.scale * a.scaleX;
            a.finalScaleY = a.scale * a.scaleY;
            ApplyScale(a, placement);
        }
        ApplyRotation(a, c, placement);
    }

    /// <summary>The mesh form, for storyboard pictures drawn on a deformable four-corner mesh.</summary>
    public static void ApplyGraphics(ChartAnimator a, Transform placement, MeshDisplay display) =>
        ApplyGraphics(a, placement, display.Mesh, display.ScaleX, display.ScaleY);

    /// <summary>
    /// The mesh form on a mesh and the picture's size in world units. The corners are the chart's corner
    /// values in the mesh's own units (the resting square spans −0.5 … 0.5), rewritten on every call that gets
    /// this far: they are cheap, and comparing eight values would cost as much as writing them.
    /// </summary>
    public static void ApplyGraphics(ChartAnimator a, Transform placement, QuadMeshRenderer mesh, float imageScaleX, float imageScaleY)
    {
        ApplyColor(a, mesh);
        if (a.alpha <= 0f) return;
        ApplyPosition(a, placement);
        ChartAnimationCalculator? c = a.BindCalculator;
        if (c == null) return;
        if (DefinesScale(c))
        {
            a.finalScaleX = a.scale * a.scaleX * imageScaleX;
            a.finalScaleY = a.scale * a.scaleY * imageScaleY;
            ApplyScale(a, placement);
        }
        ApplyRotation(a, c, placement);
        float[] rest = MeshDefaultVerticles;
        mesh.LeftBottom = new Vector2(c.Value(AnimationKey.SBLBX, rest[0]), c.Value(AnimationKey.SBLBY, rest[1]));
        mesh.RightBottom = new Vector2(c.Value(AnimationKey.SBRBX, rest[2]), c.Value(AnimationKey.SBRBY, rest[3]));
        mesh.LeftTop = new Vector2(c.Value(AnimationKey.SBLTX, rest[4]), c.Value(AnimationKey.SBLTY, rest[5]));
        mesh.RightTop = new Vector2(c.Value(AnimationKey.SBRTX, rest[6]), c.Value(AnimationKey.SBRTY, rest[7]));
    }

    /// <summary>
    /// The text form, for storyboard texts. A text is sized by its font, not by its placement: the chart's
    /// size becomes the font size, and the placement's scale is left alone.
    /// </summary>
    public static void ApplyGraphics(ChartAnimator a, Transform placement, TextMesh text)
    {
        ApplyColor(a, text);
        if (a.alpha <= 0f) return;
        ApplyPosition(a, placement);
        ChartAnimationCalculator? c = a.BindCalculator;
        if (c == null) return;
        if (c.IsEventDefined(AnimationKey.Size) && a.scale != a.lstScale)
        {
            a.lstScale = a.scale;
            text.FontSize = a.scale;
        }
        ApplyRotation(a, c, placement);
    }

    private static bool DefinesScale(ChartAnimationCalculator c) =>
        c.IsEventDefined(AnimationKey.Size) || c.IsEventDefined(AnimationKey.StoryBoardWidth) || c.IsEventDefined(AnimationKey.StoryBoardHeight);

    /// <summary>The working colour (the chart's colour key, or the renderer's colour) with the wanted opacity.</summary>
    protected static void ApplyColor(ChartAnimator a, Renderer renderer)
    {
        ChartAnimationCalculator? c = a.BindCalculator;
        Color working;
        if (c != null && c.IsEventDefined(AnimationKey.Color))
        {
            working = c.ColorResult;
            working.a = c.ColorResult.a * a.alpha;
        }
        else
        {
            working = renderer.Color;
            working.a = a.alpha;
        }
        Color last = a.lstColor;
        float dr = working.r - last.r, dg = working.g - last.g, db = working.b - last.b, da = working.a - last.a;
        if (dr * dr + dg * dg + db * db + da * da < ColorEpsilon) return;
        a.lstColor = working;
        renderer.Color = working;
        bool on = working.a > 0f;
        if (renderer.Enabled != on) renderer.Enabled = on;
    }

    protected static void ApplyPosition(ChartAnimator a, Transform placement)
    {
        if (a.x == a.lstX && a.y == a.lstY) return;
        a.lstX = a.x;
        a.lstY = a.y;
        placement.LocalPosition = new Vector3(a.x, a.y, a.z);
    }

    private static void ApplyScale(ChartAnimator a, Transform placement)
    {
        if (a.finalScaleX == a.lstScaleX && a.finalScaleY == a.lstScaleY) return;
        a.lstScaleX = a.finalScaleX;
        a.lstScaleY = a.finalScaleY;
        placement.LocalScale = new Vector3(a.finalScaleX, a.finalScaleY, a.finalScaleX);
    }

    private static void ApplyRotation(ChartAnimator a, ChartAnimationCalculator c, Transform placement)
    {
        if (a.rotation == a.lstRotation || !c.IsEventDefined(AnimationKey.Rotation)) return;
        a.lstRotation = a.rotation;
        placement.LocalRotationZ = a.rotation;
    }
}
