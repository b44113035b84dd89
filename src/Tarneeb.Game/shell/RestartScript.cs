using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;
using static Tarneeb.Platform.Tweens;

namespace Tarneeb.Shell;

/// <summary>
/// The restart popup "restartgame", on the restart icon: a tap on the icon slides the popup to the
/// middle of a dimmed table, or away again; its confirmation restarts the match; a press outside the
/// popup and the icon closes it.
/// </summary>
public class RestartScript : Behaviour
{
    public const string POPUP = "restartgame";
    public const string ICON = "icon4";

    public List<ViewObject> panels = [];
    public GameDetail[] gameDetails1 = [];
    public GameDetail[] gameImages = [];
    public GameDetail[] gameDetails = [];
    public Vector3 originalPosition;

    // The slide's second step must not bring back a popup closed meanwhile.
    private Sequence? opening;

    /// <summary>The popup is open; shared by every instance.</summary>
    public static bool open;

    /// <summary>The restart popup's behaviour (on the restart icon).</summary>
    public static RestartScript? Instance() => Scene.Find("bottomBar/" + ICON)?.GetBehaviour<RestartScript>();

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => show();

    public void show()
    {
        PanelKit.OnController<GamePlay>()?.canRestartMatch();
        if (open)
        {
            close();
            return;
        }
        open = true;
        var target = new Vector3(Screen.Width / 2, Screen.Height / 2, 1);
        var bar = Scene.Find("bottomBar");
        originalPosition = bar?.Position ?? Vector3.Zero;
        float b = bar == null ? 0 : ViewRectUtil.Get_Height(bar) * bar.LossyScale.Y;
        var popup = Scene.Find(POPUP);
        if (popup != null)
        {
            opening = Sequence()
                .Append(popup.MoveTo(new Vector3(target.X, target.Y + 0.125f * b, 1), 0.2f))
                .Append(popup.MoveTo(target, 0.05f));
        }
        AnimationUtil.openDarkBkg(0.3f);
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
        if (panels.Count == 0 && popup != null) panels.Add(popup);
    }

    public void restart()
    {
        PanelKit.OnController<GamePlay>()?.restartMatch();
        close();
    }

    public void close()
    {
        opening?.Kill();
        opening = null;
        Scene.Find(POPUP)?.MoveTo(new Vector3(Screen.Width / 2, -0.2f * Screen.Height, 1), 0.2f);
        AnimationUtil.closeDarkBkg();
        open = false;
    }

    protected internal override void Update()
    {
        if (!open) return;
        if (AnimationUtil.isClickedOutside([Scene.Find(POPUP), View]))
        {
            Log.Line("Closing restartgame");
            close();
        }
    }
}
