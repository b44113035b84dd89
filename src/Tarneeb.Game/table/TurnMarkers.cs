using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Platform;

namespace Tarneeb.Table;

/// <summary>
/// A steady, quiet glow behind the face of the seat the table waits for: the caller while the hand
/// is bid for, the declarer until trumps are named, then the seat to play. Read from the running
/// match every frame, so a resume, a restart or a new deal shows the right seat at once.
/// </summary>
public sealed class TurnMarkers : Behaviour
{
    /// <summary>The marker's strength on the seat to act.</summary>
    public const float SHOWN_ALPHA = 0.55f;

    /// <summary>The seat whose call, trump choice or card the hand waits for; null when it waits for none.</summary>
    public static PlayerPosition? seatToAct(WhistGameState? hand)
    {
        if (hand == null) return null;
        if (hand.gameStatus == WhistGameState.GameStatus.BIDDING)
            return hand.bidding.biddingStatus switch
            {
                CallBreakBidding.BiddingStatus.IN_PROGRESS => hand.bidding.currentCallPosition,
                CallBreakBidding.BiddingStatus.COMPLETED => hand.trumpSetter,
                _ => null,
            };
        if (hand.gameStatus == WhistGameState.GameStatus.IN_PROGRESS &&
            hand.getCurrentRound() is { roundState: SpadeRound.RoundState.STARTED } trick)
            return trick.nextMovePlayer;
        return null;
    }

    public static string markerName(PlayerPosition seat) => "player" + PlayerPositionHelper.getNameLower(seat) + "turnmarker";

    protected internal override void Update()
    {
        var match = GamePlay.matchState;
        var turn = match is { isStopped: false } ? seatToAct(match.latestCallbreakGame) : null;
        foreach (var seat in PlayerPositionHelper.PLAYER_POSITIONS)
        {
            var image = Scene.Find(markerName(seat))?.Image;
            if (image == null) continue;
            float alpha = seat == turn ? SHOWN_ALPHA : 0f;
            if (image.Alpha != alpha) image.Alpha = alpha;
        }
    }
}
