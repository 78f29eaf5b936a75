/*
 * Checks where the UI layout code puts rectangles. Each test builds a small tree of UI objects in
 * a headless engine, sets anchors or layout components, steps one frame and compares world corners
 * with numbers worked out by hand. At the fixture's default size one canvas unit is one pixel, so
 * those numbers are screen pixels counted from the bottom left, with y going up. Each test holds
 * its fixture in a using declaration, because the fixture starts the static engine and its
 * disposal shuts it down again.
 */
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

/// <summary>
/// The engine and the log are static, so these tests must not overlap with others that use them;
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class UiLayoutTests
{
    /// <summary>
    /// Reduces a rectangle to two opposite corners, taking corner 0 as the minimum and corner 2 as
    /// the maximum. That holds for the unrotated rectangles used here.
    /// </summary>
    private static (Vector2 min, Vector2 max) Corners(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    /// <summary>
    /// The second row, traced: the anchor is the parent's top left (100, 350), and the position
    /// (10, -20) moves the pivot to (110, 330). The pivot is the child's own top left, so 100 × 60
    /// reaches right to 210 and down to 270. Where the anchors differ, sizeDelta is added to the
    /// span between them: the fourth row is 400 + 0 wide and 0 + 40 high.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Anchoring => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world min, world max.
        // The parent spans (100, 50)–(500, 350) on screen: 400 × 300.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 60), new(250, 170), new(350, 230) },
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 60), new(110, 270), new(210, 330) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(50, 50), new(445, 55), new(495, 105) },
        // Stretched across the bottom, 40 high, pivot at the bottom.
        { Vector2.Zero, new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 40), new(100, 50), new(500, 90) },
        // Right half, full height.
        { new(0.5f, 0), Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(300, 50), new(500, 350) },
    };

    [Theory]
    [MemberData(nameof(Anchoring))]
    public void RectTransformsAnchorAndStretchInTheirParent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 sizeDelta, Vector2 expectedMin, Vector2 expectedMax)
    {
        using var ui = new UiFixture();
        GameObject parent = UiFixture.Box("parent", ui.Root, new Vector2(300, 200), new Vector2(400, 300));
        GameObject child = GameObject.CreateUI("child", parent.Transform);
        RectTransform rt = child.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
        ui.Frame();
        (Vector2 min, Vector2 max) = Corners(rt);
        // Compared without a tolerance, so a new row needs values that come out exact in float
        // arithmetic.
        Assert.Equal(expectedMin, min);
        Assert.Equal(expectedMax, max);
    }

    [Fact]
    public void StretchLeavesTheGivenMargins()
    {
        using var ui = new UiFixture();
        GameObject parent = UiFixture.Box("parent", ui.Root, new Vector2(300, 200), new Vector2(400, 300));
        RectTransform rt = GameObject.CreateUI("child", parent.Transform).RectTransform!;
        // Four different margins, so that a mix-up of sides shows: 100 + 10 and 50 + 20 give the
        // minimum, 500 − 30 and 350 − 40 the maximum.
        rt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        ui.Frame();
        Assert.Equal((new Vector2(110, 70), new Vector2(470, 310)), Corners(rt));
    }

    [Theory]
    // width, height, match -> scale. The blend is 2^lerp(log2(w / 1920), log2(h / 1080), match).
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(2560, 1080, 0f, 1.3333334f)]
    [InlineData(2560, 1080, 1f, 1f)]
    [InlineData(2560, 1080, 0.5f, 1.1547005f)] // √(4/3 × 1)
    [InlineData(1080, 1920, 0.5f, 1f)] // portrait: √(0.5625 × 1.7778)
    public void CanvasScalerFitsTheReferenceResolutionToTheWindow(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        ui.Frame();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The root covers the window exactly, whatever the scale.
        RectTransform root = ui.Canvas.RectTransform;
        // Size is in canvas units while the corners are in pixels: a 1280 pixel window at scale
        // 0.6667 is 1920 units wide. Two decimals are enough here, since the expected scale is
        // itself rounded and the division enlarges that error.
        Assert.Equal(width / expected, root.Size.X, 2);
        (Vector2 min, Vector2 max) = Corners(root);
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(width, max.X, 2);
        Assert.Equal(height, max.Y, 2);
    }

    [Fact]
    public void VerticalGroupStacksChildrenAndTheFitterSizesTheContent()
    {
        using var ui = new UiFixture();
        GameObject content = GameObject.CreateUI("content", ui.Root);
        RectTransform crt = content.RectTransform!;
        // With anchor and pivot both at the top left, the top edge stays at 980 and the content
        // grows downwards when the fitter changes its height.
        crt.Anchor = new Vector2(0, 1);
        crt.Pivot = new Vector2(0, 1);
        crt.AnchoredPosition = new Vector2(100, -100); // top left at (100, 980)
        // The width of 300 stays, but the height of 10 is only a start that the fitter must
        // replace with 128.
        crt.SizeDelta = new Vector2(300, 10);
        VerticalLayoutGroup group = content.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, as the assertions below show: the children start
        // 10 in from the left and end 20 before the right.
        group.Padding = new Padding(10, 20, 5, 15);
        group.Spacing = 4;
        group.ChildForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var heights = new[] { 30f, 50f, 20f };
        var children = new List<RectTransform>();
        foreach (float h in heights)
        {
            GameObject child = GameObject.CreateUI("child", content.Transform);
            child.AddComponent<LayoutElement>().PreferredHeight = h;
            children.Add(child.RectTransform!);
        }
        GameObject hidden = GameObject.CreateUI("hidden", content.Transform);
        // If this child were counted, the height would grow by 999 and one more spacing of 4, so
        // the check for 128 would fail clearly.
        hidden.AddComponent<LayoutElement>().PreferredHeight = 999;
        hidden.SetActive(false);
        ui.Frame();

        // 5 + 30 + 4 + 50 + 4 + 20 + 15 = 128; the inactive child takes no room.
        Assert.Equal(128f, crt.Size.Y, 3);
        // Walks down from the top padding: the children span 945–975, 891–941 and 867–887, and the
        // bottom padding of 15 then ends at 852, which is 980 − 128.
        float top = 980 - 5;
        for (int i = 0; i < heights.Length; i++)
        {
            (Vector2 min, Vector2 max) = Corners(children[i]);
            Assert.Equal(110f, min.X, 3);
            Assert.Equal(380f, max.X, 3); // 300 wide less padding 10 + 20
            Assert.Equal(top, max.Y, 3);
            Assert.Equal(top - heights[i], min.Y, 3);
            top -= heights[i] + 4;
        }
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 100f)]
    [InlineData(TextAnchor.MiddleRight, 200f)]
    public void HorizontalGroupAlignsARowThatDoesNotFill(TextAnchor alignment, float firstX)
    {
        using var ui = new UiFixture();
        GameObject row = UiFixture.Box("row", ui.Root, new Vector2(300, 300), new Vector2(400, 100)); // x 100–500
        HorizontalLayoutGroup group = row.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = alignment;
        group.Spacing = 10;
        // Leaves each child the height of 40 from its own SizeDelta; the width of 0 set there
        // gives way to the preferred 95.
        group.ChildControlHeight = false;
        var kids = new List<RectTransform>();
        for (int i = 0; i < 2; i++)
        {
            GameObject kid = GameObject.CreateUI("kid", row.Transform);
            kid.AddComponent<LayoutElement>().PreferredWidth = 95;
            kid.RectTransform!.SizeDelta = new Vector2(0, 40);
            kids.Add(kid.RectTransform!);
        }
        ui.Frame();
        // Two children of 95 with 10 between: 200 of the 400 used; the rest goes before, around or after.
        Assert.Equal(100 + firstX, Corners(kids[0]).min.X, 3);
        // One child of 95 and one spacing of 10 separate the two left edges, wherever the row
        // starts.
        Assert.Equal(100 + firstX + 105, Corners(kids[1]).min.X, 3);
        Assert.Equal(280f, Corners(kids[0]).min.Y, 3); // 40 high, centred in the row's 250–350
    }

    [Fact]
    public void FlexibleChildTakesTheRoomLeftInARow()
    {
        using var ui = new UiFixture();
        GameObject row = UiFixture.Box("row", ui.Root, new Vector2(300, 300), new Vector2(400, 100));
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 20;
        GameObject fixedKid = GameObject.CreateUI("fixed", row.Transform);
        fixedKid.AddComponent<LayoutElement>().PreferredWidth = 120;
        GameObject flexible = GameObject.CreateUI("flexible", row.Transform);
        // The only child that asks for flexible width, so it gets the whole remainder; its left
        // edge is then 100 + 120 + 20 = 240.
        flexible.AddComponent<LayoutElement>().FlexibleWidth = 1;
        ui.Frame();
        Assert.Equal(260f, flexible.RectTransform!.Size.X, 3); // 400 − 120 − 20
        Assert.Equal(240f, Corners(flexible.RectTransform!).min.X, 3);
    }
}
