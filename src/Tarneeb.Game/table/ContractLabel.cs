using System.Globalization;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Table;

/// <summary>
/// The hand's contract beside the score panel, "Us 8 ♠" or "Them 9 ♥" (the suit as its icon), from
/// the end of the bidding to the end of the hand; the trump follows once the indicator shows it. Read from the
/// running match every frame, so a resume or a new deal shows it right at once.
/// </summary>
public sealed class ContractLabel : Behaviour
{
    public const string VIEW_NAME = "contractlabel";

    /// <summary>The contract's text for a hand, or the empty text when it has none to show; the trump only once
    /// <paramref name="trumpShown"/> (the table's indicator shows it).</summary>
    public static string contractText(WhistGameState? hand, bool trumpShown = true)
    {
        if (hand?.bidding.winningCall is not { pass: false } call) return "";
        bool shown = hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS ||
                     (hand.gameStatus == WhistGameState.GameStatus.BIDDING &&
                      hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED);
        if (!shown) return "";
        string side = hand.getTeamNo(call.playerPosition) == 1 ? "Us" : "Them";
        string text = side + " " + call.bidValue.ToString(CultureInfo.InvariantCulture);
        return hand.trumpCard == null || !trumpShown ? text : text + " " + hand.callbreakCardHelper.suitToSpriteNumMap(hand.trumpCard.suit);
    }

    // The indicator turns over in two halves: the suit joins the label as its face comes round, never before.
    private static bool indicatorShowsFace() =>
        Scene.Find(INDICATOR)?.GetBehaviour<FixedCardScript>() is not { } indicator || indicator.mCardState == CardState.Front;

    public const string INDICATOR = "trumpCard";

    protected internal override void Update()
    {
        var view = Scene.Find(VIEW_NAME);
        var label = view?.FindChild("contracttxt")?.Text;
        if (view == null || label == null) return;
        var match = GamePlay.matchState;
        string text = match is { isStopped: false } ? contractText(match.latestCallbreakGame, indicatorShowsFace()) : "";
        if (label.Text == text) return;
        label.Text = text;
        if (view.Image != null) view.Image.Alpha = text.Length == 0 ? 0 : 1;
    }
}
