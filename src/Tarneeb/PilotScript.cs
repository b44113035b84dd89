using System.Collections;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// Test aid (--pilot): the hand pilot plays SOUTH in a normal run of the window, pausing on the
/// game's clock. F9 holds it and lets it go again, so that a test can act for SOUTH itself (press
/// the hint key, look at the hand) before the pilot plays; while held, the clock runs unscaled. It keeps a frame due on every frame, so
/// the window never rests while the pilot waits to tap.
/// </summary>
public sealed class PilotScript : Behaviour
{
    public const string HOLD_KEY = "f9";

    private HandPilot? pilot;
    private bool held;
    private double scale = 1;

    protected internal override void Start()
    {
        var game = Game.Current ?? throw new InvalidOperationException("The pilot needs a running game.");
        pilot = new HandPilot(game, () => game.Time);
        Log.Line("Pilot plays SOUTH");
        StartCoroutine(Fly());
    }

    protected internal override void OnKey(KeyEvent e)
    {
        if (!e.Down || e.Key != HOLD_KEY) return;
        held = !held;
        if (Game.Current is { } game)
        {
            if (held) (scale, game.TestClockScale) = (game.TestClockScale, 1);
            else game.TestClockScale = scale;
        }
        Log.Line(held ? "Pilot held" : "Pilot goes on");
    }

    private IEnumerator Fly()
    {
        string? reported = null;
        while (true)
        {
            if (!held) pilot!.Step();
            if (pilot!.Problem is { } problem && problem != reported)
            {
                reported = problem;
                Log.Line("Pilot: " + problem);
            }
            yield return null;
        }
    }
}
