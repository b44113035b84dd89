using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Shell;

/// <summary>
/// The desktop's own shortcuts: Ctrl+Q asks whether to quit (as the back key does), Ctrl+N opens the
/// restart popup, which asks before a new match, and F1 opens how to play, or closes it. Ctrl+N and F1
/// wait while something else lies over the table, as their icons do.
/// </summary>
public class ShellKeys : Behaviour
{
    protected internal override void OnKey(KeyEvent e)
    {
        if (!e.Down) return;
        bool control = Input.GetKey("control");
        switch (e.Key)
        {
            case "q" when control:
                PanelKit.OnController<QuitGame>()?.show();
                break;
            case "n" when control:
                if (!RestartScript.open && !TableKeyboard.tableCovered()) RestartScript.Instance()?.show();
                break;
            case "f1":
                var help = Scene.Find(HowToPlayScript.PANEL)?.GetBehaviour<HowToPlayScript>();
                if (HowToPlayScript.open || !TableKeyboard.tableCovered()) help?.show();
                break;
        }
    }
}
