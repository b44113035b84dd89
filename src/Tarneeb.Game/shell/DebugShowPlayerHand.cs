using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;

namespace Tarneeb.Shell;

/// <summary>A developer's view of one seat's cards: a tap on its control shows, in order, the cards
/// the seat has played and then those it still holds, on the dialog's images "card1".."card13".</summary>
public class DebugShowPlayerHand : Behaviour
{
    public static bool open { get => openSlot.Value; set => openSlot.Value = value; }
    private static readonly ScopedStatic<bool> openSlot = new(() => default);

    public PlayerPosition pos;
    public ViewObject? dialogue;

    protected internal override void Awake() => View.TakesInput = true;

    protected internal override void OnTap(PointerEvent e)
    {
        if (!open) showHand(GamePlay.matchState);
        else close();
    }

    public void showHand(WhistMatchState? match)
    {
        if (dialogue != null) dialogue.Position = new Vector3(Screen.Width / 2, Screen.Height / 2, 0);
        open = true;
        if (match?.playerMap == null || !match.playerMap.TryGetValue(pos, out var player)) return;
        var cards = new List<Card>();
        cards.AddRange(player.playedCards ?? []);
        cards.AddRange(player.remainingCards ?? []);
        for (int i = 0; i < cards.Count && i < 13; i++)
        {
            var image = dialogue?.Find("card" + (i + 1));
            image?.AddImage("Cards/" + cards[i].getCardId().ToLowerInvariant());
        }
    }

    public void close()
    {
        open = false;
        if (dialogue != null) dialogue.Position = new Vector3(2 * Screen.Width, Screen.Height * 4 / 5, 0);
    }
}
