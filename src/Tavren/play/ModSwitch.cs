using System.Numerics;
using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Play;

/// <summary>
/// One switch of the modifier panel. A click flips its modifier in <see cref="Mods.Data"/>; switching it on
/// also switches off the modifiers it cannot share a play with (<see cref="repelMods"/>, set by the panel).
/// It shows <see cref="active"/> or <see cref="deactivate"/> by the map each frame, so a modifier switched
/// elsewhere (a repelling switch, an event of the play) is shown as it is.
/// </summary>
public sealed class ModSwitch : Component
{
    public const string OnSound = "ok";
    public const string OffSound = "cancel";

    // Set by the panel.
    public Mods.Mod mod;
    public List<Mods.Mod> repelMods = new();
    public GameObject active = null!;
    public GameObject deactivate = null!;
    public RectTransform Container = null!;
    public Text Text = null!;

    /// <summary>Bound to the switch's button.</summary>
    public void Click()
    {
        bool on = Toggle(mod, repelMods);
        SndPlayer.Play(on ? OnSound : OffSound, SndPlayer.SndPlayerVolumePreset.Sound);
        Refresh();
    }

    /// <summary>
    /// The switching rule: flips <paramref name="mod"/> and, when it is now on, switches off every modifier of
    /// <paramref name="repel"/> in list order. Switching off touches nothing else. Returns whether it is on.
    /// </summary>
    public static bool Toggle(Mods.Mod mod, IReadOnlyList<Mods.Mod> repel)
    {
        bool on = !Mods.Data[mod];
        Mods.Data[mod] = on;
        if (on)
        {
            for (int i = 0; i < repel.Count; i++) Mods.Data[repel[i]] = false;
        }
        return on;
    }

    protected override void Start()
    {
        // The label box grows with its text: lay out now, so the text reports the height it wraps to.
        Canvas.ForceUpdateCanvases();
        Container.SetSizeWithCurrentAnchors(new Vector2(Container.Size.X, Text.RectTransform.Size.Y));
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool on = Mods.Data[mod];
        if (active.ActiveSelf != on) active.SetActive(on);
        if (deactivate.ActiveSelf == on) deactivate.SetActive(!on);
    }
}
