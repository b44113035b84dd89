using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>On a built-in avatar of the profile panel: a tap chooses it.</summary>
public class AvatarCartoonScript : Behaviour
{
    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => open();

    public void open() => Scene.Find(PlayerProfileScript.PANEL)?.GetBehaviour<PlayerProfileScript>()?.setAvatar(View);
}
