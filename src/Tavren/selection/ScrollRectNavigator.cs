using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>Scrolls the list that holds an element until the element is in view, over as many frames as the layout needs.</summary>
public static class ScrollRectNavigator
{
    /// <summary>The list is the element's great-grandparent (element → content → viewport → list).</summary>
    public static IEnumerator<object?> Navigate(RectTransform element)
    {
        ScrollRect? list = element.Parent?.Parent?.Parent?.GameObject.GetComponent<ScrollRect>();
        if (list == null) yield break;
        while (!list.GameObject.ActiveInHierarchy) yield return null;
        RectTransform? content = list.Content;
        if (content == null) yield break;
        RectTransform? first = null, last = null;
        for (int i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i) is not RectTransform child || !child.GameObject.ActiveSelf) continue;
            first ??= child;
            last = child;
        }
        if (first == null || last == null) yield break;
        if (list.Horizontal)
        {
            while (content.Size.X <= 0 || element.Size.X <= 0) yield return null;
            float span = last.LocalPosition.X - first.LocalPosition.X;
            list.HorizontalNormalizedPosition = span == 0 ? 0 : (element.LocalPosition.X - first.LocalPosition.X) / span;
        }
        else if (list.Vertical)
        {
            while (content.Size.Y <= 0 || element.Size.Y <= 0) yield return null;
            float span = last.LocalPosition.Y - first.LocalPosition.Y;
            list.VerticalNormalizedPosition = span == 0 ? 1 : 1 - (element.LocalPosition.Y - first.LocalPosition.Y) / span;
        }
    }
}
