using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>The retry button, and the reload the retry animations end with.</summary>
public sealed class RetryBtn : Component
{
    public void Click() => GamePlayAdapter.Instance?.Retry();

    public void LoadRetry() => GamePlayAdapter.Instance?.LoadRetry();
}
