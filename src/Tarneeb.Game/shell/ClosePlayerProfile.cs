/*
 * Passes a tap on to the PlayerProfileScript found on the profile panel at that moment; without
 * panel or script nothing happens.
 */
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>On the profile panel's close button.</summary>
public class ClosePlayerProfile : Behaviour
{
    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => close();

    public void close() => Scene.Find(PlayerProfileScript.PANEL)?.GetBehaviour<PlayerProfileScript>()?.close();
}
