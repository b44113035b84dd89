using System.Numerics;
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>The quit dialog "quitgame": shown at the centre by the back key, parked far right otherwise.</summary>
public class QuitGame : Behaviour
{
    public const string DIALOG = "quitgame";

    public void show()
    {
        var dialog = Scene.Find(DIALOG);
        if (dialog != null) dialog.Position = new Vector3(Screen.Width / 2, Screen.Height / 2, 0);
    }

    public void close()
    {
        var dialog = Scene.Find(DIALOG);
        if (dialog != null) dialog.Position = new Vector3(4 * Screen.Width, Screen.Height / 2, 0);
        Log.Line("Closing");
    }

    public void quit()
    {
        Log.Line("Quitting");
        Application.Quit();
    }
}
