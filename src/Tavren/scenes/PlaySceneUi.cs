/*
 * Creates play UI objects in one call each: a method makes the object under the given parent, lays
 * out its RectTransform, adds any graphic and hands back the object or component for further
 * changes. Button builds on Label for its caption and on PlaySceneArt.Rounded for its shape.
 * Nothing is kept between calls.
 */
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>Small builders for the play scene's UI pieces.</summary>
internal static class Ui
{
    /// <summary>
    /// A bare container: it adds no graphic of its own, so it only gives children a stretched area
    /// to anchor in.
    /// </summary>
    public static GameObject Stretch(Transform parent, string name)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        obj.RectTransform!.Stretch();
        return obj;
    }

    /// <summary>A coloured rectangle anchored between two anchor points.</summary>
    public static GameObject Box(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        RectTransform rt = obj.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        Image image = obj.AddComponent<Image>();
        image.Color = color;
        // Boxes are decoration, so they stay out of pointer hits and cannot block a button behind
        // them.
        image.RaycastTarget = false;
        return obj;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor alignment)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        RectTransform rt = obj.RectTransform!;
        rt.Anchor = anchor;
        // The pivot follows the anchor's x, so the position is measured from the matching edge of
        // the text box: with anchor x 1 and position x -20, the box's right edge sits 20 units
        // left of the anchor.
        rt.Pivot = new Vector2(anchor.X, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = box;
        Text t = obj.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a caption, centred at <paramref name="position"/>.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 position)
    {
        GameObject obj = GameObject.CreateUI(name, parent);
        RectTransform rt = obj.RectTransform!;
        rt.Anchor = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(240, 84);
        Image image = obj.AddComponent<Image>();
        image.Sprite = PlaySceneArt.Rounded;
        // Slicing keeps the sprite's 24-pixel corners in shape while its middle stretches to 240
        // by 84.
        image.Type = ImageType.Sliced;
        image.Color = new Color(1f, 1f, 1f, 0.14f);
        Button b = obj.AddComponent<Button>();
        Text text = Label(obj.Transform, "Caption", caption, 34, new Color(0.95f, 0.96f, 0.99f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 84), TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        return b;
    }
}
