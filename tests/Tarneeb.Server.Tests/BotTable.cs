using Tarneeb.Cards;
using Tarneeb.Online;
using Tarneeb.Platform;
using Tarneeb.Players;

namespace Tarneeb.Server.Tests;

/// <summary>A table of a test server with bots in its human seats: the first creates it, the others join by its code.</summary>
public sealed class BotTable : IAsyncDisposable
{
    public sealed class Seat
    {
        public required TableClient client;
        public required SeatBot bot;
        public required PlayerPosition position;
        public required string token;
        public readonly List<ServerMessage> heard = new();
        public readonly List<string> raw = new();
    }

    public readonly List<Seat> seats = new();
    public string code = "";

    /// <summary>The seats' streams of a match seeded as the server's --seed seeds it.</summary>
    public static ulong SeatSeed(ulong seed) => GameRandom.Mix(seed, 1UL << 40);

    public static async Task<BotTable> OpenAsync(Uri server, int humans, ulong seed, string strategy = ClassicStrategy.NAME,
        ClientMessage? create = null)
    {
        var table = new BotTable();
        for (int i = 0; i < humans; i++)
        {
            var client = await TableClient.ConnectAsync(server, "test-bot");
            await client.SendAsync(i == 0 ? create ?? ClientMessage.Create("bot0", turnSeconds: 0) : ClientMessage.Join(table.code, "bot" + i));
            var joined = await Expect(client, MessageTypes.Joined);
            if (i == 0) table.code = joined.Code!;
            var position = Wire.ParseSeat(joined.Seat);
            if (i > 0)
            {
                await client.SendAsync(ClientMessage.SetReady(true));
                while (!(await Expect(client, MessageTypes.Lobby)).Seats!.Exists(s => s.Seat == joined.Seat && s.Ready)) { }
            }
            table.seats.Add(new Seat { client = client, bot = SeatBot.Seeded(strategy, SeatSeed(seed), position), position = position, token = joined.Token! });
        }
        return table;
    }

    /// <summary>The next message of this type; the others before it are dropped. Throws when the connection ends or time runs out.</summary>
    public static async Task<ServerMessage> Expect(TableClient client, string type, int seconds = 30)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (true)
        {
            var message = await client.ReceiveAsync(timeout.Token) ?? throw new InvalidOperationException($"The connection closed before a {type}");
            if (message.Type == type) return message;
            if (message.Type == MessageTypes.Refused) throw new InvalidOperationException($"Refused while waiting for {type}: {message.Code} {message.Reason}");
        }
    }

    /// <summary>Starts the match and lets every bot play it out; the result each seat received.</summary>
    public async Task<ServerMessage?[]> PlayAsync(int seconds = 120, Func<Seat, ServerMessage, Task>? after = null)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var games = seats.Select(seat => seat.bot.PlayAsync(seat.client, m => seat.heard.Add(m), timeout.Token)).ToArray();
        await seats[0].client.SendAsync(ClientMessage.StartMatch());
        return await Task.WhenAll(games);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var seat in seats) await seat.client.DisposeAsync();
    }
}
