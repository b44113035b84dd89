using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Shell;

/// <summary>A developer's view of one seat's cards during play: the cards it played, trick by trick,
/// then the rest of its dealt hand, on "debugshowhand/card1", "card2"... Only with the debug switch on.</summary>
public class DubugShowPlayerCards : Behaviour
{
    public const string DIALOG = "debugshowhand";

    public PlayerPosition pos;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e) => showPlayerCards();

    public void showPlayerCards()
    {
        var hand = GamePlay.matchState?.latestCallbreakGame;
        if (!GamePlay.IS_DEBUG || hand == null || hand.gameStatus != WhistGameState.GameStatus.IN_PROGRESS) return;
        var shown = new List<Card>();
        foreach (var round in hand.rounds)
            foreach (var move in round.moves)
                if (move.playerPosition == pos) shown.Add(move.card);
        if (hand.playerCardMap.TryGetValue(pos, out var dealt))
            foreach (var card in dealt)
                if (!shown.Any(c => c.getCardId() == card.getCardId())) shown.Add(card);
        var dialog = Scene.Find(DIALOG);
        for (int i = 0; i < shown.Count; i++)
            dialog?.FindChild("card" + (i + 1))?.AddImage("Cards/" + shown[i].getCardId().ToLowerInvariant());
        if (dialog != null) dialog.Position = new Vector3(Screen.Width / 2, Screen.Height / 2, 0);
    }

    public void close()
    {
        var dialog = Scene.Find(DIALOG);
        if (dialog != null) dialog.Position = new Vector3(5 * Screen.Width, 5 * Screen.Height, 0);
    }
}
