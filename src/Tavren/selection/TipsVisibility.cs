using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Selection;

/// <summary>Keeps its element (the tips button, say) only where the tips are written: in Chinese.</summary>
public sealed class TipsVisibility : Component
{
    protected override void Awake() => GameObject.SetActive(TextCanvasManager.IsChinese(Localization.CurrentLanguage));
}
