using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Views;

namespace Tarneeb.Shell;

/// <summary>
/// The restart popup "restartgame", on the restart icon: a tap on the icon slides the popup to the
/// middle of a dimmed table, or away again; its confirmation restarts the match; a press outside the
/// popup and the icon closes it.
/// </summary>
public class RestartScript : PopupScript
{
    public const string POPUP = "restartgame";
    public const string ICON = "icon4";

    public GameDetail[] gameDetails1 = [];
    public GameDetail[] gameImages = [];
    public GameDetail[] gameDetails = [];

    /// <summary>The popup is open; shared by every instance.</summary>
    public static bool open { get => openSlot.Value; set => openSlot.Value = value; }
    private static readonly ScopedStatic<bool> openSlot = new(() => default);

    /// <summary>The restart popup's behaviour (on the restart icon).</summary>
    public static RestartScript? Instance() => Scene.Find("bottomBar/" + ICON)?.GetBehaviour<RestartScript>();

    public override void show()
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
        var popup = Scene.Find(POPUP);
        SlideIn(popup, target, BarHeight(bar));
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
        SlideOut(Scene.Find(POPUP));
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
