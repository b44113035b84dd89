using Tarneeb.Platform;

namespace Tarneeb.Views;

/// <summary>Rectangles of views in their own coordinates.</summary>
public static class ViewRectUtil
{
    /// <summary>The rectangle around the pivot, unscaled; all zero for a view with no size; logs
    /// "Game object is null." for a missing view.</summary>
    public static Rect Get_Rect(ViewObject? view)
    {
        if (view == null)
        {
            Log.Line("Game object is null.");
            return Rect.Zero;
        }
        return view.LocalRect;
    }

    public static float Get_Width(ViewObject? view) => Get_Rect(view).width;

    public static float Get_Height(ViewObject? view) => Get_Rect(view).height;
}
