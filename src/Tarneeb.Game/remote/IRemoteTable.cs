using Tarneeb.Cards;

namespace Tarneeb.Remote;

/// <summary>The connection state a remote table reports, for the table's banner.</summary>
public enum RemoteState
{
    Connected,
    Reconnecting,
    Closed,
}

/// <summary>
/// One seat at a table on a server, as the table needs it: the views it receives, the refusals and
/// the connection's state come in (on any thread), the player's proposals go out. The network code
/// lives behind it; the table sees none of it.
/// </summary>
public interface IRemoteTable
{
    /// <summary>Called for every view of the seat, in order.</summary>
    Action<SeatSnapshot>? viewed { get; set; }

    /// <summary>Called with the server's reason when it refuses a proposal.</summary>
    Action<string>? refused { get; set; }

    /// <summary>Called when the connection drops, comes back or ends.</summary>
    Action<RemoteState>? stateChanged { get; set; }

    void call(int value);

    void trump(string suit);

    void play(Card card);

    /// <summary>Leaves the table: the seat is played by the computer from now on.</summary>
    void leave();
}
