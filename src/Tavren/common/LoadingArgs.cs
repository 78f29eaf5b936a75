namespace Tavren.Common;

/// <summary>How a scene transition looks.</summary>
public sealed class LoadingArgs
{
    /// <summary>The curtain's template.</summary>
    public string AniPrefab = "LoadingPrefab";

    /// <summary>Speed of the covering animation.</summary>
    public float AniInSpeed = 1f;

    /// <summary>Speed of the uncovering animation.</summary>
    public float AniOutSpeed = 1f;

    /// <summary>Seconds the screen stays covered after the new scene has loaded.</summary>
    public float StayDuration;

    public static LoadingArgs Default => new();
    public static LoadingArgs BlackLoading => new() { AniPrefab = "BlackLoading" };
}
