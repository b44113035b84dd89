using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;
using static Tarneeb.Platform.Tweens;

namespace Tarneeb.Shell;

/// <summary>
/// A popup opened from its icon in the bottom bar: a tap on the icon shows it (or puts it away); it
/// slides in to its place, overshooting by an eighth of the bar's height, and slides away below the screen.
/// </summary>
public abstract class PopupScript : Behaviour
{
    public List<ViewObject> panels = [];
    public Vector3 originalPosition;

    // The slide's second step must not bring back a popup closed meanwhile.
    private Sequence? opening;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => show();

    public abstract void show();

    /// <summary>The bottom bar's height on screen; 0 with no bar.</summary>
    protected static float BarHeight(ViewObject? bar) =>
        bar == null ? 0 : ViewRectUtil.Get_Height(bar) * bar.LossyScale.Y;

    /// <summary>Moves the popup to a point an eighth of the bar above the target, then onto it.</summary>
    protected void SlideIn(ViewObject? popup, Vector3 target, float barHeight)
    {
        if (popup == null) return;
        opening = Sequence()
            .Append(popup.MoveTo(new Vector3(target.X, target.Y + 0.125f * barHeight, 1), 0.2f))
            .Append(popup.MoveTo(target, 0.05f));
    }

    /// <summary>Stops a slide in still running and moves the popup below the screen.</summary>
    protected void SlideOut(ViewObject? popup)
    {
        opening?.Kill();
        opening = null;
        popup?.MoveTo(new Vector3(Screen.Width / 2, -0.2f * Screen.Height, 1), 0.2f);
    }
}
