using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// Base of every component that re-skins a play-screen element for the chart's colour theme. Controllers
/// register themselves when they wake and apply the current theme at once; after that the play loop's
/// <see cref="UpdateThemes"/> re-skins all of them, once, whenever the current theme changes.
/// </summary>
public abstract class BaseThemeController : Component
{
    /// <summary>The current theme: the chart's, set by the loader.</summary>
    public static Theme Current
    {
        get => ThemeState.Current;
        set => ThemeState.Current = value;
    }

    private static readonly List<BaseThemeController> controllers = new();
    private static BaseThemeController[]? controllersCache;
    private static int themeCache = -1;

    static BaseThemeController()
    {
        // A new engine run has none of the old run's objects; the current theme is the game's and stays.
        Engine.Resetting += ForgetControllers;
    }

    /// <summary>The theme this controller last applied; −1 before it has applied one.</summary>
    public int cache = -1;

    /// <summary>Every registered controller, in creation order.</summary>
    public static IReadOnlyList<BaseThemeController> Controllers => controllers;

    /// <summary>Applies theme <see cref="cache"/> to the element.</summary>
    public virtual void SetTheme() => throw new NotImplementedException($"{GetType().Name} does not apply themes");

    /// <summary>Takes the element to theme.</summary>
    public virtual void Initialize()
    {
    }

    /// <summary>Applies the current theme unless this controller already shows it.</summary>
    public void UpdateTheme()
    {
        if (cache == (int)Current) return;
        cache = (int)Current;
        SetTheme();
    }

    /// <summary>Once per frame: when the current theme has changed, every controller applies it.</summary>
    public static void UpdateThemes()
    {
        BaseThemeController[]? all = controllersCache;
        if (all == null || all.Length != controllers.Count) controllersCache = all = controllers.ToArray();
        if ((int)Current == themeCache) return;
        themeCache = (int)Current;
        for (int i = 0; i < all.Length; i++) all[i].UpdateTheme();
    }

    /// <summary>Forgets every controller and the theme last applied, and goes back to <see cref="Theme.Dark"/>.</summary>
    public static void Reset()
    {
        ForgetControllers();
        Current = Theme.Dark;
    }

    private static void ForgetControllers()
    {
        controllers.Clear();
        controllersCache = null;
        themeCache = -1;
    }

    protected override void Awake()
    {
        controllers.Add(this);
        controllersCache = null;
        cache = (int)Current;
        Initialize();
        SetTheme();
    }

    protected override void OnDestroy()
    {
        controllers.Remove(this);
        controllersCache = null;
    }

    /// <summary>The entry of a per-theme table for <paramref name="theme"/>; a short table gives none.</summary>
    protected static T? Pick<T>(T?[]? table, int theme) where T : class =>
        table != null && (uint)theme < (uint)table.Length ? table[theme] : null;
}
