using System.Collections;
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Table;

namespace Tarneeb.Views;

/// <summary>
/// Lays out the user's hand: at each deal the thirteen hand views take the user's cards, gather
/// face down on the dealer's deck spot, fly to their places in two rows and turn face up one after
/// another; on resume they are put in place at once. Also shows the trump suit on the indicator.
/// </summary>
public sealed class DeckDistribution : Behaviour
{
    public const int HAND_SIZE = 13;
    public const float FLIGHT_TIME = 0.3f;
    public const float FLIP_INTERVAL = 0.1f;

    public PlayerPositionHelper playerPositionHelper = new();
    public ConfigManager configManager = new();

    // A deal (or a resume) started later owns the hand views; an older deal stops at its next wait.
    private int dealGeneration;

    public void distribute(WhistGameState match) => StartCoroutine(distributeEnumaratorWithOtherPlayerTrump(match));

    public IEnumerator distributeEnumaratorWithOtherPlayerTrump(WhistGameState game) => Deal(game, 0.7f);

    public IEnumerator distributeEnumarator(WhistGameState game) => Deal(game, 0.3f);

    private IEnumerator Deal(WhistGameState game, float pauseBeforeFlips)
    {
        int generation = ++dealGeneration;
        AudioManagerScript.play(AudioClipType.SHUFFLE_CARD);
        setCardDistributionInitialPos(game);
        yield return new WaitForSeconds(configManager.callbreakTimingConfig.cardDistributionDelay / 1000f);
        if (generation != dealGeneration) yield break;
        var views = ViewObjectFinder.getCardObjects();
        for (int i = 0; i < views.Count; i++)
            views[i]?.MoveTo(getCardPositionInScreen(i), FLIGHT_TIME);
        // The pause counts from the cards' arrival: flips start 1.9 s after the deal began.
        yield return new WaitForSeconds(FLIGHT_TIME);
        yield return new WaitForSeconds(pauseBeforeFlips);
        for (int i = 0; i < views.Count; i++)
        {
            yield return new WaitForSeconds(FLIP_INTERVAL);
            if (generation != dealGeneration) yield break;
            views[i]?.GetBehaviour<CardScript>()?.moveToFront();
        }
    }

    /// <summary>Where the card of sorted index cardIndex lies in the hand (screen pixels, y up).</summary>
    public Vector3 getCardPositionInScreen(int cardIndex)
    {
        int sw = Screen.Width, sh = Screen.Height;
        int m = Math.Min(sw, sh);
        int b = sw > sh ? (sw - sh) / 2 : 0;
        var topCard = WorldRect("playerSouthTopCard");
        float top = topCard.y + topCard.height;
        float ch = WorldRect("testCard1").height;
        float oh = WorldRect("TopObj").height;
        if (cardIndex < 7)
            return new Vector3(b + m / 21 + cardIndex * (m / 7), top, 0);
        float f = TableLook.scale > 1f ? TableLook.LARGE_ROW_GAP : sh - oh > 5 * ch ? 1.5f : 1.2f;
        return new Vector3(b + m / 18 + (cardIndex - 7) * (m / 6), top - ch * f, 0);
    }

    private static Rect WorldRect(string name)
    {
        var view = Scene.Find(name);
        return view == null ? Rect.Zero : RectViewExt.GetWorldRect(view);
    }

    private ViewObject? DeckSpot(WhistGameState game)
    {
        var dealer = playerPositionHelper.getPreviousPlayerPosition(game.matchStarter);
        return Scene.Find("deck" + PlayerPositionHelper.getNameLower(dealer));
    }

    /// <summary>Puts a view at a place now; the zero-length move also replaces a flight still running.</summary>
    private static void PlaceAt(ViewObject view, Vector3 p)
    {
        view.MoveTo(p, 0);
        view.Position = p;
    }

    private static List<Card> SouthHand(WhistGameState game) =>
        game.playerCardMap.TryGetValue(PlayerPosition.SOUTH, out var cards) ? cards : [];

    /// <summary>Every hand view face down on the dealer's deck, bound to its card of the hand.</summary>
    private void setCardDistributionInitialPos(WhistGameState game) => Gather(game, setIndex: true);

    private void associateCardWithCardObjects(WhistGameState game) => Gather(game, setIndex: false);

    private void Gather(WhistGameState game, bool setIndex)
    {
        var hand = SouthHand(game);
        var views = ViewObjectFinder.getCardObjects();
        var deck = DeckSpot(game)?.Position ?? Vector3.Zero;
        for (int i = 0; i < views.Count && i < hand.Count; i++)
        {
            var script = views[i]?.GetBehaviour<CardScript>();
            if (script == null) continue;
            script.setBack();
            script.setCardSprite(hand[i]);
            if (setIndex) script.distributionIndex = i;
            PlaceAt(views[i]!, deck);
        }
    }

    /// <summary>The hand in place at once, face up, and the trump shown: the table after a resume.</summary>
    public void resume(WhistMatchState match)
    {
        var game = match.latestCallbreakGame;
        if (game == null) return;
        dealGeneration++;
        associateCardWithCardObjects(game);
        var sorted = game.callbreakCardHelper.rearrange(SouthHand(game));
        var indexById = new Dictionary<string, int>();
        for (int i = 0; i < sorted.Count; i++) indexById[sorted[i].getCardId()] = i;
        var views = ViewObjectFinder.getCardObjects();
        for (int i = 0; i < views.Count; i++)
        {
            var script = views[i]?.GetBehaviour<CardScript>();
            if (script?.cardId == null || !indexById.TryGetValue(script.cardId, out int index)) continue;
            PlaceAt(views[i]!, getCardPositionInScreen(index));
            script.setFront();
        }
        setUpperTrumpAnimation(game);
    }

    /// <summary>Shows the trump suit on the indicator "trumpCard": its icon, a flip and a shake.</summary>
    public void setUpperTrumpAnimation(WhistGameState game)
    {
        if (game.trumpCard == null) return;
        var front = Scene.Find("trumpCard/cardfront");
        if (front != null) front.AddImage().Sprite = "Cards/" + getSuitIcon(game.trumpCard.suit);
        Scene.Find("trumpCard")?.GetBehaviour<FixedCardScript>()?.moveToFront();
        if (front != null)
            AnimationUtil.moveLeftAnRight(front, 0.5f, 2, 0.1f, RectViewExt.GetWorldRect(front).width * 0.125f);
    }

    /// <summary>Shows the hand's trump card turned up at the dealer's seat, then takes it away.</summary>
    public void setLowerTrumpAnimation(WhistGameState game)
    {
        if (game.trumpCard == null) return;
        var dealer = playerPositionHelper.getPreviousPlayerPosition(game.matchStarter);
        string seat = PlayerPositionHelper.getNameLower(dealer);
        var view = Scene.Find(seat + "trump");
        if (view == null) return;
        var p0 = view.Position;
        var front = view.FindChild("cardfront");
        var desc = view.FindChild("desc");
        if (front?.Image != null) front.Image.Alpha = 0;

        var a = Tweens.Sequence().AppendInterval(0.2f);
        if (desc?.Text != null) a.Append(desc.Text.FadeTo(1, 0.1f));
        if (front?.Image != null) a.Append(front.Image.FadeTo(1, 0.1f));

        var script = view.GetBehaviour<FixedCardScript>();
        if (script != null)
        {
            script.setCardSprite(game.trumpCard);
            script.setBack();
            script.moveToFront();
        }

        var scoreGroup = Scene.Find("player" + seat + "scoregroup")?.Position ?? p0;
        var b = Tweens.Sequence().AppendInterval(1f);
        if (desc?.Text != null) b.Append(desc.Text.FadeTo(0, 0.1f));
        b.Append(view.MoveTo(scoreGroup, 1f)).Append(view.MoveTo(scoreGroup, 1f));
        if (front?.Image != null) b.Append(front.Image.FadeTo(0, 1f));
        b.Append(view.MoveTo(p0, 0f));
    }

    /// <summary>Moves a card's hand view back to its place in the hand over 0.3 seconds.</summary>
    public void moveCardToPosition(Card cardToMove)
    {
        var view = ViewObjectFinder.findCardViewObject(cardToMove);
        var script = view?.GetBehaviour<CardScript>();
        if (view == null || script == null) return;
        view.MoveTo(getCardPositionInScreen(script.distributionIndex), FLIGHT_TIME);
    }

    public void setCard(ViewObject view, Card card) => view.GetBehaviour<CardScript>()?.setCardSprite(card);

    private void RotateBackCards()
    {
        foreach (var view in ViewObjectFinder.getCardObjects())
        {
            var script = view?.GetBehaviour<CardScript>();
            if (script == null || script.mCardState != CardState.Back) continue;
            script.moveToFront();
            script.highlight(0.3f, 1);
        }
    }

    private static string getSuitIcon(string? suit) => suit switch
    {
        "S" => "spadeicon",
        "D" => "diamondicon",
        "H" => "hearticon",
        "C" => "clubicon",
        _ => "spadeicon",
    };
}
