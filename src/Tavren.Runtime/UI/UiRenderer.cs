using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// Walks a canvas depth first, parents before children, adding each graphic's quads to the frame's UI draw
/// list in that order (so neighbours that share a texture batch). Masks become scissor rectangles; groups
/// fade what is below them. The walk allocates nothing.
/// </summary>
internal static class UiRenderer
{
    private static readonly UiDrawContext context = new();

    public static void Draw(Canvas canvas, DrawList list, int screenHeight)
    {
        context.List = list;
        context.ScreenHeight = screenHeight;
        Walk(canvas.GameObject, InheritedAlpha(canvas.GameObject), isCanvas: true);
        context.List = null!;
    }

    /// <summary>The fade that groups above a separately drawn canvas give it.</summary>
    private static float InheritedAlpha(GameObject obj)
    {
        float alpha = 1f;
        for (Transform? t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            List<Component> list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is CanvasGroup g && g.Enabled && !g.Destroyed)
                {
                    alpha *= g.Alpha;
                    if (g.IgnoreParentGroups) return alpha;
                }
            }
        }
        return alpha;
    }

    private static void Walk(GameObject obj, float alpha, bool isCanvas)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        List<Component> components = obj.Components;
        RectMask2D? mask = null;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled || c.Destroyed) continue;
            if (c is Canvas nested && !isCanvas && nested.OverrideSorting) return; // draws on its own
            if (c is CanvasGroup g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            else if (c is RectMask2D m) mask = m;
        }
        if (alpha <= 0.001f) return;
        if (mask != null)
        {
            Rect r = mask.ScreenRect();
            float h = context.ScreenHeight;
            int x0 = (int)MathF.Floor(r.X), x1 = (int)MathF.Ceiling(r.XMax);
            int y0 = (int)MathF.Floor(h - r.YMax), y1 = (int)MathF.Ceiling(h - r.Y);
            context.List.PushScissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        context.Alpha = alpha;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic && graphic.Enabled && !graphic.Destroyed && obj.RectTransform != null)
            {
                try
                {
                    graphic.Emit(context);
                }
                catch (Exception e)
                {
                    // A graphic that cannot draw must not take the rest of the UI with it.
                    Log.Exception(e);
                }
            }
        }
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).GameObject, alpha, isCanvas: false);
        if (mask != null) context.List.PopScissor();
    }
}

/// <summary>
/// Finds what a screen point is over: canvases from the highest sorting order down, and in each the graphics in
/// reverse drawing order, skipping what a mask hides and what a group lets pointers through.
/// </summary>
internal static class UiRaycaster
{
    private static readonly List<Canvas> sorted = new();

    /// <summary>The canvases that take pointers, topmost first; refreshed once per event-system frame.</summary>
    public static void RefreshCanvases()
    {
        sorted.Clear();
        List<Canvas> live = Canvas.Live;
        for (int i = 0; i < live.Count; i++)
        {
            Canvas c = live[i];
            // A canvas left over from an earlier engine run belongs to a scene that no longer exists.
            if (c.GameObject.Scene != SceneManager.ActiveScene && c.GameObject.Scene != SceneManager.PersistentScene) continue;
            if (c.GameObject.RectTransform != null && c.DrawsAlone) sorted.Add(c);
        }
        // Insertion sort: stable (later canvases first among equals, as they draw later) and allocation-free.
        for (int i = 1; i < sorted.Count; i++)
        {
            Canvas c = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].SortingOrder <= c.SortingOrder)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = c;
        }
    }

    public static GameObject? Raycast(Vector2 screen)
    {
        for (int i = 0; i < sorted.Count; i++)
        {
            Canvas c = sorted[i];
            if (!c.IsActiveAndEnabled) continue;
            c.RootCanvas.Prepare(Screen.Width, Screen.Height);
            // A canvas drawn on its own starts unclipped, as it draws, but groups above it still count.
            GameObject? hit = Walk(c.GameObject, screen, BlocksAbove(c.GameObject), isCanvas: true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static bool BlocksAbove(GameObject obj)
    {
        bool blocks = true;
        for (Transform? t = obj.Transform.Parent; t != null; t = t.Parent)
        {
            List<Component> list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is CanvasGroup g && g.Enabled && !g.Destroyed)
                {
                    blocks &= g.BlocksRaycasts;
                    if (g.IgnoreParentGroups) return blocks;
                }
            }
        }
        return blocks;
    }

    private static GameObject? Walk(GameObject obj, Vector2 screen, bool blocks, bool isCanvas)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        List<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled || c.Destroyed) continue;
            if (c is Canvas nested && !isCanvas && nested.OverrideSorting) return null; // hit on its own
            if (c is CanvasGroup g) blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            else if (c is RectMask2D m && !m.ScreenRect().Contains(screen)) return null;
        }
        Transform t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            GameObject? hit = Walk(t.GetChild(i).GameObject, screen, blocks, isCanvas: false);
            if (hit != null) return hit;
        }
        if (!blocks) return null;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic g && g.RaycastTarget && g.Enabled && !g.Destroyed && g.ContainsScreenPoint(screen)) return obj;
        }
        return null;
    }
}
