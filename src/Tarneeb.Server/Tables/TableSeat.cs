using Tarneeb.Engine;
using Tarneeb.Players;

namespace Tarneeb.Server.Tables;

/// <summary>
/// A seat of a server's match. It holds the seat's cards and never acts on a notification: the table
/// asks its player, or its computer strategy, when the match waits for the seat.
/// </summary>
internal sealed class TableSeat : Player
{
    public override void updateMatchNotification(WhistMatchState match, WhistMatchState.NotificationStatus notificationStatus)
    {
    }
}
