using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Shell;

/// <summary>A close control: a tap takes its dialog far below the screen, sliding or at once.</summary>
public class CloseDialogue : Behaviour
{
    public ViewObject? dialogue;
    public CloseMode closeMode = CloseMode.MOVE_AWAY;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => close();

    public void close()
    {
        if (dialogue == null) return;
        var away = new Vector3(Screen.Width / 2, -3 * Screen.Height, 0);
        if (closeMode == CloseMode.MOVE_AWAY) StartCoroutine(MoveTo.MoveOverSeconds(dialogue, away, 1f));
        else dialogue.Position = away;
    }
}
