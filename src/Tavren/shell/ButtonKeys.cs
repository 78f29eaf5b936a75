using Tavren.Runtime;
using Tavren.Selection;

namespace Tavren.Shell;

/// <summary>
/// Keys that press a button: placed beside a button, it clicks it when one of its keys goes down while the
/// button could take a tap and no dialog covers it. Enter keys do nothing with Alt held (full screen).
/// </summary>
public sealed class ButtonKeys : Component
{
    public Button Target = null!;
    public Key[] Keys = [];

    /// <summary>Puts keys on a button.</summary>
    public static ButtonKeys Add(Button button, params Key[] keys)
    {
        ButtonKeys k = button.GameObject.AddComponent<ButtonKeys>();
        k.Target = button;
        k.Keys = keys;
        return k;
    }

    protected override void Update()
    {
        // Only a button a tap could reach: the result screen's buttons wait, set aside, through the whole play.
        if (!Target.IsActiveAndEnabled || !Target.IsInteractable() || !CanvasGroup.AllowsRaycasts(Target.GameObject) || MenuKeys.Covered) return;
        for (int i = 0; i < Keys.Length; i++)
        {
            Key key = Keys[i];
            if (!Input.GetKeyDown(key)) continue;
            if (key is Key.Enter or Key.KeypadEnter && MenuKeys.AltHeld) continue;
            Target.OnClick.Invoke();
            return;
        }
    }
}
