using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Table;

/// <summary>The hint control: asks the user's seat to light up the card the computer would play.
/// It has something to say only on the user's turn to play (<see cref="canHint"/>).</summary>
public class HintScript : Behaviour
{
    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => hint();

    public void hint()
    {
        var match = GamePlay.matchState;
        if (match == null || !match.playerMap.TryGetValue(PlayerPosition.SOUTH, out var seat)) return;
        (seat as HumanPlayer)?.highlightBestMove();
    }

    /// <summary>Whether a hint can be given now: the user's card is awaited in a trick.</summary>
    public static bool canHint() =>
        GamePlay.matchState?.latestCallbreakGame is { gameStatus: WhistGameState.GameStatus.IN_PROGRESS } hand &&
        hand.getCurrentRound() is { roundState: SpadeRound.RoundState.STARTED, nextMovePlayer: PlayerPosition.SOUTH };
}
