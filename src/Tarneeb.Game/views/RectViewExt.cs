using Tarneeb.Platform;

namespace Tarneeb.Views;

public static class RectViewExt
{
    /// <summary>Origin at the view's first world corner (bottom left), size its local size times its
    /// world scale in x and y. All zero for a missing view.</summary>
    public static Rect GetWorldRect(this ViewObject? view)
    {
        if (view == null) return Rect.Zero;
        var corner = view.GetWorldCorners()[0];
        var scale = view.LossyScale;
        return new Rect(corner.X, corner.Y, view.Size.X * scale.X, view.Size.Y * scale.Y);
    }
}
