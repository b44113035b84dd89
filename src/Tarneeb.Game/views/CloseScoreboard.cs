using Tarneeb.Platform;

namespace Tarneeb.Views;

/// <summary>The scoreboard's close button. Two taps in the same instant close it once.</summary>
public sealed class CloseScoreboard : Behaviour
{
    public long clickedTime;
    public long MIN_DIFF_BETWEEN_CLICK_SECONDS = 1;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => close();

    public void close()
    {
        // Ticks of 100 ns on the game's clock; the difference is compared in units of 1000 ticks.
        long now = (long)(Clock.Time * TimeSpan.TicksPerSecond);
        if (clickedTime != 0 && (now - clickedTime) / 1000 <= MIN_DIFF_BETWEEN_CLICK_SECONDS)
        {
            Log.Line("Double click on close scoreboard");
            return;
        }
        // A tap at the very start of the clock still counts as a tap.
        clickedTime = Math.Max(now, 1);
        Scene.Find("ScriptEmpty")?.GetBehaviour<ScoreboardScript>()?.disableScoreCard();
    }
}
