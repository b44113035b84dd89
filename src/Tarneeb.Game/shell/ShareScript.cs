using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Shell;

/// <summary>
/// The share action. The desktop has no share sheet: the share text goes to the clipboard and the
/// warning banner says so. The text names the store page of the configured sibling app.
/// </summary>
public class ShareScript : Behaviour
{
    public const string SUBJECT = "Whist";
    public const string TEXT = "One of the best  Whist game.\n\n Android : ";

    public string game = "";
    public string desc = "";

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => share();

    public static string ShareText() => TEXT + (ShellConfig.Current.StorePage(ShellConfig.Current.shareGameId) ?? "");

    public void share()
    {
        Services.Share.Share(SUBJECT, ShareText());
        PanelKit.OnController<WarningScript>()?.showWarningAndDisappear(new WarningEntity(ShareService.CopiedMessage, ""));
    }
}
