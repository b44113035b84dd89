using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Shell;

/// <summary>A dialog that slides itself into view, a third of the way up the screen, over one second.</summary>
public class DialogueBox : Behaviour
{
    public void show() =>
        StartCoroutine(MoveTo.MoveOverSeconds(View, new Vector3(Screen.Width / 2, Screen.Height / 3, 0), 1f));
}
