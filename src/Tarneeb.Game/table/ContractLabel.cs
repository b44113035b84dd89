using System.Globalization;
using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// The hand's contract beside the score panel, "Us 8 ♠" or "Them 9 ♥" (the suit as its icon), from
/// the end of the bidding to the end of the hand; the trump follows once it is named. Read from the
/// running match every frame, so a resume or a new deal shows it right at once.
/// </summary>
public sealed class ContractLabel : Behaviour
{
    public const string VIEW_NAME = "contractlabel";

    /// <summary>The contract's text for a hand, or the empty text when it has none to show.</summary>
    public static string contractText(WhistGameState? hand)
    {
        if (hand?.bidding.winningCall is not { pass: false } call) return "";
        bool shown = hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS ||
                     (hand.gameStatus == WhistGameState.GameStatus.BIDDING &&
                      hand.bidding.biddingStatus == CallBreakBidding.BiddingStatus.COMPLETED);
        if (!shown) return "";
        string side = hand.getTeamNo(call.playerPosition) == 1 ? "Us" : "Them";
        string text = side + " " + call.bidValue.ToString(CultureInfo.InvariantCulture);
        return hand.trumpCard == null ? text : text + " " + hand.callbreakCardHelper.suitToSpriteNumMap(hand.trumpCard.suit);
    }

    protected internal override void Update()
    {
        var view = Scene.Find(VIEW_NAME);
        var label = view?.FindChild("contracttxt")?.Text;
        if (view == null || label == null) return;
        var match = GamePlay.matchState;
        string text = match is { isStopped: false } ? contractText(match.latestCallbreakGame) : "";
        if (label.Text == text) return;
        label.Text = text;
        if (view.Image != null) view.Image.Alpha = text.Length == 0 ? 0 : 1;
    }
}
