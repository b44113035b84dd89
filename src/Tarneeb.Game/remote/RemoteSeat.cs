using Tarneeb.Cards;
using Tarneeb.Engine;
using Tarneeb.Players;

namespace Tarneeb.Remote;

/// <summary>Another seat of a table online: the server decides for it, so it hears the match and does nothing.</summary>
public sealed class RemoteSeat : Player
{
    public RemoteSeat(PlayerPosition position) => playerPosition = position;

    public override void updateMatchNotification(WhistMatchState match, WhistMatchState.NotificationStatus notificationStatus) { }
}
