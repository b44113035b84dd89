using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// Binds a tap on a scene control to one operation, as a scene's button does. The control dips
/// a little while pressed, so a click is felt even when the operation shows nothing at once.
/// </summary>
public class TapBinding : Behaviour
{
    private const float PressedScale = 0.94f;

    public Action? onTap;
    private Vector3 restScale;
    private bool pressed;

    public TapBinding() { }

    public TapBinding(Action onTap) => this.onTap = onTap;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnPress(PointerEvent e)
    {
        if (pressed) return;
        pressed = true;
        restScale = View.LocalScale;
        View.LocalScale = restScale * new Vector3(PressedScale, PressedScale, 1);
    }

    protected internal override void OnRelease(PointerEvent e) => Restore();

    protected internal override void OnTap(PointerEvent e) => onTap?.Invoke();

    private void Restore()
    {
        if (!pressed) return;
        pressed = false;
        // Only undo our own dip: an animation that changed the scale meanwhile keeps its value.
        if (View.LocalScale == restScale * new Vector3(PressedScale, PressedScale, 1)) View.LocalScale = restScale;
    }
}
