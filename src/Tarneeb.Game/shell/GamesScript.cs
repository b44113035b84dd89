using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.Shell;

/// <summary>
/// The other-games popup "OtherGames", on its icon "othergamesicon": a tap on the icon slides it up
/// above the bottom bar, or away again; a press outside the popup and its icon closes it.
/// </summary>
public class GamesScript : PopupScript
{
    public const string POPUP = "OtherGames";
    public const string ICON = "othergamesicon";

    public GamesConfig[] gamesCongigList = [];
    public bool open;

    public override void show()
    {
        if (open)
        {
            close();
            return;
        }
        open = true;
        var bar = Scene.Find("bottomBar");
        float b = BarHeight(bar);
        float y = bar?.Position.Y ?? 0;
        originalPosition = bar?.Position ?? Vector3.Zero;
        var target = new Vector3(Screen.Width / 2, y + b + 0.2f * b, 1);
        SlideIn(Scene.Find(POPUP), target, b);
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
        FillPanels();
    }

    public void close()
    {
        SlideOut(Scene.Find(POPUP));
        open = false;
    }

    protected internal override void Update()
    {
        if (!open) return;
        FillPanels();
        if (AnimationUtil.isClickedOutside(panels)) close();
    }

    private void FillPanels()
    {
        if (panels.Count > 0) return;
        foreach (var name in new[] { POPUP, ICON })
            if (Scene.Find(name) is { } v) panels.Add(v);
    }
}
