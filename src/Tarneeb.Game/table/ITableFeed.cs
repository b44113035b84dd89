using Tarneeb.Cards;
using Tarneeb.Engine;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Table;

/// <summary>
/// Where the table's match comes from and where the player's decisions go: the local match on this
/// machine, or a seat at a table on a server. Either way the table draws one <see cref="WhistMatchState"/>
/// through its listener and never asks which it is; only what is kept of it differs.
/// </summary>
public interface ITableFeed
{
    /// <summary>True for the local match: the saved match, statistics, achievements, rating and the hand history follow it.</summary>
    bool offline { get; }

    /// <summary>Sets up the table's new context (its recorder, its preparation of each match) before the scene is built.</summary>
    void install(GameContext context);

    /// <summary>From the table's set-up on its first frame: the first match (resumed, dealt, or awaited from the server).</summary>
    void begin(GamePlay table);

    /// <summary>The table is ready for the next hand (or, after the last, the next match).</summary>
    void dealNext();

    /// <summary>After the table has shown a notification of its running match.</summary>
    void shown(WhistMatchState match, Status status);

    /// <summary>The player's call.</summary>
    void proposeCall(WhistMatchState match, CallbreakBid call);

    /// <summary>The player's trumps.</summary>
    void proposeTrump(WhistMatchState match, PlayerPosition seat, Card trump);

    /// <summary>The player's card, after its flight to the table.</summary>
    void proposeCard(WhistMatchState match, SpadeMove move);

    /// <summary>The player's only legal card, played for them (the auto-throw).</summary>
    void autoPlay(WhistMatchState match, SpadeMove move);

    /// <summary>The table is being taken down (a switch to another feed, or the end of the process).</summary>
    void close();
}
