using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Table;

/// <summary>The hint control: asks the user's seat to light up the card the computer would play.</summary>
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
}
