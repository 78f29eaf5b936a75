using Tavren.Runtime;

namespace Tavren.EditorLink;

/// <summary>
/// Beside the settings switch of the link: starts the link when the switch goes on and stops it when it goes
/// off, and shows the address and port an editor connects to while it is on.
/// </summary>
public sealed class EditorLinkSwitch : Component
{
    /// <summary>The line that shows the address; hidden while the link is off.</summary>
    public GameObject AddressRow = null!;

    /// <summary>The address text inside it.</summary>
    public Text Address = null!;

    /// <summary>The words before the address.</summary>
    public string Caption = "";

    private bool? shown;

    protected override void LateUpdate()
    {
        bool on = EditorLocalTest.SwitchedOn;
        if (on == shown) return;
        shown = on;
        if (on)
        {
            if (!EditorLocalTest.Listening) EditorLocalTest.Install();
            // The running link's object stays; this one only shows where it listens, and goes.
            EditorLocalTest.Install(Address, Caption);
        }
        else if (EditorLocalTest.Listening)
        {
            EditorLocalTest.Shutdown();
        }
        AddressRow.SetActive(on);
    }
}
