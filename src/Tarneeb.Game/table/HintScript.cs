using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Progress;

namespace Tarneeb.Table;

/// <summary>The hint control: asks the user's seat to light up the card the computer would play.
/// It has something to say only on the user's turn to play (<see cref="canHint"/>). With explained
/// hints chosen, it asks the expert instead, on the user's calls and trumps too (<see cref="ExplainedHint"/>).</summary>
public class HintScript : Behaviour
{
    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => hint();

    public void hint()
    {
        if (HintSettings.explained)
        {
            ExplainedHint.Find()?.request();
            return;
        }
        var match = GamePlay.matchState;
        if (match == null || !match.playerMap.TryGetValue(PlayerPosition.SOUTH, out var seat)) return;
        (seat as HumanPlayer)?.highlightBestMove();
    }

    /// <summary>Whether a hint can be given now: the user's card is awaited in a trick, or with explained
    /// hints the user's call or trump choice.</summary>
    public static bool canHint() => HintSettings.explained ? ExplainedHint.decisionNow() != null : canHintCard();

    /// <summary>Whether the user's card is awaited in a trick.</summary>
    public static bool canHintCard() =>
        GamePlay.matchState?.latestCallbreakGame is { gameStatus: WhistGameState.GameStatus.IN_PROGRESS } hand &&
        hand.getCurrentRound() is { roundState: SpadeRound.RoundState.STARTED, nextMovePlayer: PlayerPosition.SOUTH };
}
