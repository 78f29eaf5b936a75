namespace Tavren.Runtime;

/// <summary>
/// Fades, disables or lets pointers through a whole branch of the UI at once. Groups nest: alphas multiply and
/// a false flag anywhere above wins, unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, the widgets below ignore the player (and show their disabled colours).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointers pass through everything below as if it were not there.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether groups above (and on) an object let taps reach it (a screen faded out and set aside does not).</summary>
    public static bool AllowsRaycasts(GameObject obj)
    {
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            List<Component> list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is CanvasGroup g && g.Enabled && !g.Destroyed)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    /// <summary>Whether groups above (and on) an object leave its widgets interactable.</summary>
    internal static bool AllowsInteraction(GameObject obj)
    {
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            List<Component> list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is CanvasGroup g && g.Enabled && !g.Destroyed)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}
