using System.Numerics;
using Tarneeb.Platform;
using static Tarneeb.Platform.Tweens;

namespace Tarneeb.Views;

/// <summary>Canned panel and bounce animations. Every tween uses the default ease. A missing view
/// (null) gets no animation and no error.</summary>
public static class AnimationUtil
{
    /// <summary>Alpha of the dimming layer behind a panel: 150 of 255.</summary>
    public const float DARK_BKG_ALPHA = 0.5882353f;

    /// <summary>Uniform scale to scaleTo × 1.05 in 85 % of the time, then to scaleTo in the rest.</summary>
    public static Sequence? openDialogue(ViewObject? view, float scaleTo, float animateTime) =>
        openDialogue(view, scaleTo, animateTime, 0f);

    public static Sequence? openDialogue(ViewObject? view, float scaleTo, float animateTime, float delay)
    {
        if (view == null) return null;
        var s = Sequence();
        if (delay > 0) s.AppendInterval(delay);
        return s.Append(view.ScaleTo(scaleTo * 1.05f, animateTime * 0.85f))
                .Append(view.ScaleTo(scaleTo, animateTime * 0.15f));
    }

    /// <summary>Swells to 1.05 × its current x scale in 85 % of the time, then shrinks to 0.</summary>
    public static Sequence? closeDialogue(ViewObject? view, float animateTime)
    {
        if (view == null) return null;
        float s = view.LocalScale.X;
        return Sequence()
            .Append(view.ScaleTo(s * 1.05f, animateTime * 0.85f))
            .Append(view.ScaleTo(0f, animateTime * 0.15f));
    }

    /// <summary>After initialDelay, uniform scale to scaleFactor in half the time and back to 1.</summary>
    public static Sequence? scaleUpAndDown(ViewObject? view, float time, float initialDelay, float scaleFactor)
    {
        if (view == null) return null;
        var s = Sequence();
        if (initialDelay > 0) s.AppendInterval(initialDelay);
        return s.Append(view.ScaleTo(scaleFactor, time / 2f))
                .Append(view.ScaleTo(1f, time / 2f));
    }

    /// <summary>Vertical bounce about the current y: 4 × count cycles of four moves of time / n each,
    /// to +a, 0, −a, 0, with a halving after each cycle; ends exactly at the starting height.</summary>
    public static Sequence? moveUpAndDown(ViewObject? view, float time, int count, float initialDelay, float amount) =>
        Bounce(view, time, count, initialDelay, amount, vertical: true);

    /// <summary>The same bounce along x from the current x.</summary>
    public static Sequence? moveLeftAnRight(ViewObject? view, float time, int count, float initialDelay, float amount) =>
        Bounce(view, time, count, initialDelay, amount, vertical: false);

    private static Sequence? Bounce(ViewObject? view, float time, int count, float initialDelay, float amount, bool vertical)
    {
        if (view == null) return null;
        var s = Sequence();
        if (initialDelay > 0) s.AppendInterval(initialDelay);
        float start = vertical ? view.Position.Y : view.Position.X;
        int n = 4 * count;
        if (n <= 0) return s;
        float step = time / n;
        float a = amount;
        for (int cycle = 0; cycle < n; cycle++)
        {
            foreach (float target in new[] { start + a, start, start - a, start })
                s.Append(vertical ? view.MoveYTo(target, step) : view.MoveXTo(target, step));
            a /= 2f;
        }
        return s;
    }

    /// <summary>False while the pointer is over the view; otherwise whether the primary pointer is held.</summary>
    public static bool isClickedOutside(ViewObject? view) =>
        isClickedOutside(view == null ? [] : [view]);

    /// <summary>False while the pointer is over any of the views; otherwise whether the primary pointer is held.</summary>
    public static bool isClickedOutside(IEnumerable<ViewObject?> views)
    {
        var p = Input.PointerPosition;
        foreach (var v in views)
            if (v != null && !v.IsDestroyed && v.ContainsScreenPoint(p)) return false;
        return Input.IsPointerDown;
    }

    /// <summary>Shows the dimming layer "darkbkg": its image is enabled and fades to 150/255 in animTime.</summary>
    public static void openDarkBkg(float animTime) => openBkg(Scene.Find("darkbkg")?.Image, animTime);

    /// <summary>Hides "darkbkg" at once: alpha 0, image disabled.</summary>
    public static void closeDarkBkg() => closeBkg(Scene.Find("darkbkg")?.Image);

    public static void openBkg(ViewImage? image, float animTime)
    {
        if (image == null) return;
        image.Enabled = true;
        image.FadeTo(DARK_BKG_ALPHA, animTime);
    }

    public static void closeBkg(ViewImage? image)
    {
        if (image == null) return;
        // The zero-length fade takes over from an opening fade still running; the direct set shows it now.
        image.FadeTo(0f, 0f);
        image.Alpha = 0f;
        image.Enabled = false;
    }
}
