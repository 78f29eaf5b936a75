/*
 * Registers the named curtain templates for scene changes. One Build method makes them all, on a
 * canvas whose sorting order of 900 puts it over the scenes' own canvases at 0; the templates
 * differ in object name, caption and fade-in time. Build finishes by giving the Loading component
 * the canvas group and the time it is to fade with.
 */
using System.Numerics;
using Tavren.Runtime;
using Tavren.Shell;
using static Tavren.Scenes.UiPieces;

namespace Tavren.Scenes;

/// <summary>
/// The curtains of a scene change into a play: "PlayLoadingPrefab", a dark veil that lifts over the play's own
/// loading card, and "RainWorldLoading", the slow darkness before the rain world's door.
/// </summary>
public static class LoadingTemplates
{
    public const int SortingOrder = 900;
    public const string PlayLoading = "PlayLoadingPrefab";
    public const string RainWorldLoading = "RainWorldLoading";
    public const string DefaultLoading = "LoadingPrefab";
    public const string BlackLoading = "BlackLoading";
    public const string WhiteLoading = "WhiteLoading";

    /// <summary>
    /// May be called repeatedly, as more than one scene's Register does: a name that is already
    /// registered is skipped and keeps its first template.
    /// </summary>
    public static void Register()
    {
        if (!Templates.Has(PlayLoading)) Templates.Register(PlayLoading, p => Build(p, "Play Loading", null, 0f));
        if (!Templates.Has(DefaultLoading)) Templates.Register(DefaultLoading, p => Build(p, "Loading", null, 0.25f));
        if (!Templates.Has(BlackLoading)) Templates.Register(BlackLoading, p => Build(p, "Black Loading", null, 0.3f));
        if (!Templates.Has(WhiteLoading)) Templates.Register(WhiteLoading, p => Build(p, "White Loading", null, 0.3f));
        if (!Templates.Has(RainWorldLoading))
        {
            Templates.Register(RainWorldLoading, p => Build(p, "Rain World Loading", "· · ·", 0.8f));
        }
    }

    /// <summary>
    /// A null parent leaves the canvas where RootCanvas made it, and a null caption leaves out the
    /// text.
    /// </summary>
    private static GameObject Build(Transform? parent, string name, string? caption, float fadeIn)
    {
        Canvas canvas = RootCanvas(name, SortingOrder);
        GameObject root = canvas.GameObject;
        if (parent != null) root.Transform.SetParent(parent);
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        Image black = Picture(root.Transform, "Black", null, new Color(0.02f, 0.02f, 0.04f));
        black.RectTransform.Stretch();
        // Lets the full-screen picture catch taps, so they do not reach the buttons of the scene
        // beneath it.
        black.RaycastTarget = true;
        if (caption != null)
        {
            Text text = Label(root.Transform, "Caption", caption, 34, new Color(1f, 0.78f, 0.55f, 0.8f), TextAnchor.MiddleCenter);
            Place(text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 60));
        }
        Loading loading = root.AddComponent<Loading>();
        loading.Group = group;
        loading.FadeIn = fadeIn;
        return root;
    }
}
