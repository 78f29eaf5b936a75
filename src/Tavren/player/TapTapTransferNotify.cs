using Tavren.Runtime;
using Tavren.Scoring;

namespace Tavren.Player;

/// <summary>
/// Sits on the transfer screen so that its previews can rate a player file: the Reality calculator's
/// difficulties are filled from the catalogue when no rating display has done it yet.
/// </summary>
public sealed class TapTapTransferNotify : Component
{
    protected override void Awake() => RealityDisplay.FillDifficulties();
}
