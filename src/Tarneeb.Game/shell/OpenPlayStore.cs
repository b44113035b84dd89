using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>A game entry of the other-games popup: a tap opens its store page in the system's
/// browser (when a store page address is configured) and closes the popup.</summary>
public class OpenPlayStore : Behaviour
{
    public string GAME_ID = "";
    public string IOS_GAME_ID = "";
    public GamesConfig[] gamesCongigList = [];

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => open();

    public void open()
    {
        string? page = ShellConfig.Current.StorePage(GAME_ID);
        if (page == null) Log.Line($"No store page address is configured for '{GAME_ID}'");
        else Application.OpenUrl(page);
        Scene.Find(GamesScript.ICON)?.GetBehaviour<GamesScript>()?.close();
    }
}
