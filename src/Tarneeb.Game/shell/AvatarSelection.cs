using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>The simple avatar picker "avatarparent" itself: it only ever goes away.</summary>
public class AvatarSelection : Behaviour
{
    public const string PICKER = "avatarparent";

    protected internal override void OnTap(PointerEvent e) => Log.Line("Avatar selected");

    /// <summary>The picker has no opening of its own.</summary>
    public void enable() { }

    public void disable() => PutAway();

    /// <summary>Moves the picker off screen and clears the selection.</summary>
    internal static void PutAway()
    {
        var picker = Scene.Find(PICKER);
        if (picker != null) picker.Position = new Vector3(3 * Screen.Width, Screen.Height / 2, 1);
        Scene.Find("avatarempty")?.GetBehaviour<AvatarData>()?.unset();
    }
}
