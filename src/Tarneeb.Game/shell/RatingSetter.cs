using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>
/// A star button "star" + n of the rating panel: a tap lights its own star images ("singlestar" + 1
/// to + n, one on each of the first n places) and chooses n stars. The lit button is drawn above the
/// others, so its lit images are the ones seen. The panel carries one too (star 0) to unlight all.
/// </summary>
public class RatingSetter : Behaviour
{
    public static readonly Rgba UNLIT = new(0.6509804f, 0.6039216f, 0.6039216f, 1);
    public static readonly Rgba LIT = new(0f, 0.9411765f, 0f, 1);

    public int star;

    protected internal override void Awake()
    {
        if (star > 0) View.TakesInput = true;
    }

    protected internal override void OnTap(PointerEvent e) => set();

    public ViewObject? getStarObject(int n) => Scene.Find("star" + n);

    public List<ViewObject> getSingleStars()
    {
        var list = new List<ViewObject>();
        var own = getStarObject(star);
        if (own == null) return list;
        for (int i = 1; i <= star; i++)
        {
            var s = own.FindChild("singlestar" + i);
            if (s != null) list.Add(s);
        }
        return list;
    }

    public void unset()
    {
        foreach (var s in getSingleStars()) Paint(s, UNLIT);
        var own = getStarObject(star);
        if (own != null) own.SortOrder = 0;
    }

    public void unsetAll()
    {
        for (int n = 1; n <= 5; n++) getStarObject(n)?.GetBehaviour<RatingSetter>()?.unset();
    }

    public void set()
    {
        unsetAll();
        foreach (var s in getSingleStars()) Paint(s, LIT);
        var own = getStarObject(star);
        if (own != null) own.SortOrder = 1;
        Scene.Find(RatingManager.PANEL)?.GetBehaviour<RatingManager>()?.setRating(star);
    }

    private static void Paint(ViewObject v, Rgba colour)
    {
        if (v.Image != null) v.Image.Color = colour;
    }
}
