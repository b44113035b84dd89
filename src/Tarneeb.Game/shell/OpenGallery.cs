using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>On the profile panel's gallery button: asks for a picture from a file.</summary>
public class OpenGallery : Behaviour
{
    public const int MAX_SIZE = 256;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => open();

    public void open() => Scene.Find(PlayerProfileScript.PANEL)?.GetBehaviour<PlayerProfileScript>()?.PickImage(MAX_SIZE);
}
