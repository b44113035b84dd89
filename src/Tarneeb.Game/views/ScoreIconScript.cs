using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Views;

/// <summary>The score icon on the table ("score"): shows the scoreboard on request.</summary>
public sealed class ScoreIconScript : Behaviour
{
    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e)
    {
        // A hidden icon is not there to be tapped.
        if (View.Image is { Enabled: false }) return;
        show();
    }

    public void show()
    {
        var match = GamePlay.matchState;
        var game = match?.latestCallbreakGame;
        var trick = game?.getCurrentRound();
        if (match != null && game != null && trick != null)
        {
            if (match.matchState == Engine.WhistMatchState.MatchState.COMPLETED) return;
            if (game.gameNumber == 5 && trick.roundNumber == 13) return;
        }
        Scene.Find("ScriptEmpty")?.GetBehaviour<ScoreboardScript>()?.enableScoreCardView(match);
        AudioManagerScript.play(AudioClipType.DEFAULT_NOTIFICATION);
    }
}
