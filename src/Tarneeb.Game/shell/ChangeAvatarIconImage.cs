using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Shell;

/// <summary>On an icon of the simple avatar picker: a tap puts its picture on the user's face until
/// the app closes, and puts the picker away.</summary>
public class ChangeAvatarIconImage : Behaviour
{
    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => change();

    public void change()
    {
        var face = Scene.Find("playersouthavatar");
        if (face != null && View.Image?.Sprite is { } sprite) face.AddImage(sprite);
        AnimationUtil.scaleUpAndDown(face, 0.5f, 0.5f, 1.1f);
        AvatarSelection.PutAway();
    }
}
