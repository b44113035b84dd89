using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using static Tarneeb.Platform.Tweens;

namespace Tarneeb.Shell;

/// <summary>
/// The other-games popup "OtherGames", on its icon "othergamesicon": a tap on the icon slides it up
/// above the bottom bar, or away again; a press outside the popup and its icon closes it.
/// </summary>
public class GamesScript : Behaviour
{
    public const string POPUP = "OtherGames";
    public const string ICON = "othergamesicon";

    public List<ViewObject> panels = [];
    public GamesConfig[] gamesCongigList = [];
    public Vector3 originalPosition;
    public bool open;

    // The slide's second step must not bring back a popup closed meanwhile.
    private Sequence? opening;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => show();

    public void show()
    {
        if (open)
        {
            close();
            return;
        }
        open = true;
        var bar = Scene.Find("bottomBar");
        float b = bar == null ? 0 : ViewRectUtil.Get_Height(bar) * bar.LossyScale.Y;
        float y = bar?.Position.Y ?? 0;
        originalPosition = bar?.Position ?? Vector3.Zero;
        var target = new Vector3(Screen.Width / 2, y + b + 0.2f * b, 1);
        var popup = Scene.Find(POPUP);
        if (popup != null)
        {
            opening = Sequence()
                .Append(popup.MoveTo(new Vector3(target.X, target.Y + 0.125f * b, 1), 0.2f))
                .Append(popup.MoveTo(target, 0.05f));
        }
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
        FillPanels();
    }

    public void close()
    {
        opening?.Kill();
        opening = null;
        Scene.Find(POPUP)?.MoveTo(new Vector3(Screen.Width / 2, -0.2f * Screen.Height, 1), 0.2f);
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
