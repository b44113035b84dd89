using System.Numerics;

namespace Tarneeb.Platform;

/// <summary>
/// Making tweens. Each plays on the running game's clock from the moment it is made (a tween made
/// during a frame takes its first step in that frame's tween phase), with the default ease.
/// <c>using static Tarneeb.Platform.Tweens;</c> lets code write <c>Sequence().Append(...)</c>.
/// </summary>
public static class Tweens
{
    /// <summary>An empty sequence, playing from now.</summary>
    public static Sequence Sequence() => Runner().Add(new Sequence());

    /// <summary>Calls the action after a pause (a sequence of an interval and a callback).</summary>
    public static Sequence DelayedCall(float seconds, Action action) =>
        Sequence().AppendInterval(seconds).AppendCallback(action);

    public static void KillAll() => Game.Current?.Tweens.KillAll();

    internal static TweenRunner Runner() =>
        (Game.Current ?? throw new InvalidOperationException("No game is running: tweens need a host.")).Tweens;

    // A view's tweens play on its own game's clock, whichever game is current.
    internal static PropertyTween Make(ViewObject owner, object target, TweenProperty property, float seconds,
        Func<Vector4> get, Action<Vector4> set, Vector4 to) =>
        (owner.Scene.Game?.Tweens ?? Runner()).Add(new PropertyTween(owner, target, property, seconds, get, set, to));

    private static Vector4 V(Vector3 v) => new(v, 0);
    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    // ---- on view objects ----------------------------------------------------------------------

    /// <summary>World position to p.</summary>
    public static PropertyTween MoveTo(this ViewObject view, Vector3 p, float seconds) =>
        Make(view, view, TweenProperty.Position, seconds, () => V(view.Position), v => view.Position = V3(v), V(p));

    /// <summary>World x to a value, y and z as they are at each step. Moves of x, of y and of the
    /// whole position are one property: each replaces a running other.</summary>
    public static PropertyTween MoveXTo(this ViewObject view, float x, float seconds) =>
        Make(view, view, TweenProperty.Position, seconds, () => new Vector4(view.Position.X, 0, 0, 0),
            v => view.Position = view.Position with { X = v.X }, new Vector4(x, 0, 0, 0));

    /// <summary>World y to a value, x and z as they are at each step.</summary>
    public static PropertyTween MoveYTo(this ViewObject view, float y, float seconds) =>
        Make(view, view, TweenProperty.Position, seconds, () => new Vector4(view.Position.Y, 0, 0, 0),
            v => view.Position = view.Position with { Y = v.X }, new Vector4(y, 0, 0, 0));

    public static PropertyTween LocalMoveTo(this ViewObject view, Vector3 p, float seconds) =>
        Make(view, view, TweenProperty.Position, seconds, () => V(view.LocalPosition), v => view.LocalPosition = V3(v), V(p));

    /// <summary>Local scale to (s, s, s).</summary>
    public static PropertyTween ScaleTo(this ViewObject view, float s, float seconds) =>
        view.ScaleTo(new Vector3(s, s, s), seconds);

    public static PropertyTween ScaleTo(this ViewObject view, Vector3 s, float seconds) =>
        Make(view, view, TweenProperty.Scale, seconds, () => V(view.LocalScale), v => view.LocalScale = V3(v), V(s));

    /// <summary>Local rotation to Euler degrees, each angle straight from its start value.</summary>
    public static PropertyTween RotateTo(this ViewObject view, Vector3 euler, float seconds) =>
        Make(view, view, TweenProperty.Rotation, seconds, () => V(view.Rotation), v => view.Rotation = V3(v), V(euler));

    /// <summary>Fades the view's image and label together (whichever it has); a view with
    /// neither gets an empty sequence of that length.</summary>
    public static Tween FadeTo(this ViewObject view, float alpha, float seconds)
    {
        if (view.Image != null && view.Text == null) return view.Image.FadeTo(alpha, seconds);
        if (view.Text != null && view.Image == null) return view.Text.FadeTo(alpha, seconds);
        var s = Sequence();
        if (view.Image == null) return s.AppendInterval(seconds);
        return s.Append(view.Image.FadeTo(alpha, seconds)).Join(view.Text!.FadeTo(alpha, seconds));
    }

    // ---- on images and labels -----------------------------------------------------------------

    public static PropertyTween FadeTo(this ViewPart part, float alpha, float seconds) =>
        Make(part.View, part, TweenProperty.Colour, seconds, () => new Vector4(part.Alpha, 0, 0, 0),
            v => part.Alpha = v.X, new Vector4(alpha, 0, 0, 0));

    public static PropertyTween ColorTo(this ViewPart part, Rgba color, float seconds) =>
        Make(part.View, part, TweenProperty.Colour, seconds, () => part.Color.ToVector(),
            v => part.Color = Rgba.FromVector(v), color.ToVector());
}
