using Tarneeb.Players;
using Tarneeb.Platform;

namespace Tarneeb.Online;

/// <summary>
/// Plays one seat of a server's table with a computer strategy: it keeps a <see cref="RemoteHand"/>
/// from the views it receives and answers each view that asks this seat for a decision.
/// </summary>
public sealed class SeatBot
{
    private readonly ISeatStrategy strategy;
    private long lastAnswered;

    /// <param name="strategy">how the seat decides: any strategy of the <see cref="StrategyRegistry"/></param>
    /// <param name="random">the stream the strategy draws from; a seeded match passes the seat's own</param>
    public SeatBot(ISeatStrategy strategy, IRandom? random = null)
    {
        this.strategy = strategy;
        hand = new RemoteHand(random);
    }

    /// <summary>A bot of a registered strategy whose random choices come from the seat's stream of a seeded match.</summary>
    public static SeatBot Seeded(string strategyName, ulong seatSeed, Tarneeb.Cards.PlayerPosition seat) =>
        new(StrategyRegistry.create(strategyName), GameRandom.Stream(Wire.SeatStreamSeed(seatSeed, seat)));

    public RemoteHand hand { get; }

    /// <summary>The event of the view a table sends to a player who comes back.</summary>
    public const string ResumeEvent = "RESUME";

    /// <summary>How long the bot waits before it sends a decision, as a person takes a moment (zero: at once).</summary>
    public TimeSpan think { get; set; }

    /// <summary>Decisions sent so far.</summary>
    public int decisions { get; private set; }

    /// <summary>The decision this view asks of the seat, or null when it asks none (or was answered already).</summary>
    public ClientMessage? decide(ServerMessage message)
    {
        if (message.Type != MessageTypes.View) return null;
        hand.apply(message);
        if (message.Turn == null || message.Turn != message.You || message.Decision == null || hand.view is not { } view) return null;
        long seq = message.Seq ?? 0;
        // A view sent on resume asks again: the answer before the connection was lost may never have arrived.
        if (seq <= lastAnswered && message.Event != ResumeEvent) return null;
        lastAnswered = seq;
        int number = hand.handNumber;
        decisions++;
        return message.Decision switch
        {
            "call" => ClientMessage.CallBid(number, strategy.chooseCall(view)),
            "trump" => ClientMessage.NameTrump(number, strategy.chooseTrumps(view)),
            "card" => ClientMessage.PlayCard(number, strategy.chooseCard(view).getCardId()),
            _ => null,
        };
    }

    /// <summary>
    /// Plays until the match's result arrives (returned) or the connection ends (null). Every message
    /// received goes to <paramref name="heard"/> first.
    /// </summary>
    public async Task<ServerMessage?> PlayAsync(TableClient client, Action<ServerMessage>? heard = null, CancellationToken cancel = default)
    {
        while (true)
        {
            var message = await client.ReceiveAsync(cancel).ConfigureAwait(false);
            if (message == null) return null;
            heard?.Invoke(message);
            if (message.Type == MessageTypes.Result) return message;
            var answer = decide(message);
            if (answer == null) continue;
            if (think > TimeSpan.Zero) await Task.Delay(think, cancel).ConfigureAwait(false);
            await client.SendAsync(answer, cancel).ConfigureAwait(false);
        }
    }
}
