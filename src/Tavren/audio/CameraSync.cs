using Tavren.Runtime;

namespace Tavren.Audio;

/// <summary>
/// Sits on the play camera and adds the time the frame takes to draw to the clock's latency of that frame,
/// so the clock looks ahead by update and render time together. Drawing follows every late update, so the
/// render time lands on the entry the play loop pushed earlier in the same frame.
/// </summary>
public sealed class CameraSync : Component
{
    private double renderStartedAt;
    private bool rendering;
    private Action? onStarted;
    private Action? onFinished;

    protected override void OnEnable()
    {
        onStarted ??= RenderStarted;
        onFinished ??= RenderFinished;
        Engine.RenderStarted += onStarted;
        Engine.RenderFinished += onFinished;
    }

    protected override void OnDisable()
    {
        Engine.RenderStarted -= onStarted;
        Engine.RenderFinished -= onFinished;
        rendering = false;
    }

    private void RenderStarted()
    {
        renderStartedAt = Time.RealtimeDouble;
        rendering = true;
    }

    private void RenderFinished()
    {
        if (!rendering) return;
        rendering = false;
        AudioUpdate.Instance?.PushRenderLatency((float)(Time.RealtimeDouble - renderStartedAt));
    }
}
