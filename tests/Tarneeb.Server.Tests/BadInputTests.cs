using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Tarneeb.Online;

namespace Tarneeb.Server.Tests;

/// <summary>Every kind of bad input gets its answer, changes nothing, is logged once, and the table plays on.</summary>
public sealed class BadInputTests
{
    private static async Task<ServerProcess> Start(TempFolder folder, int perSecond) =>
        await ServerProcess.StartAsync(folder.path, 0, "--max-messages-per-second", perSecond.ToString(), "--wrong-try-ms", "300");

    private static Task Send(TableClient client, string text) => client.SendRawAsync(Encoding.UTF8.GetBytes(text));

    [Fact]
    public async Task Connection_faults_get_an_error_and_close_the_connection()
    {
        using var folder = new TempFolder();
        using var server = await Start(folder, Protocol.MaxMessagesPerSecond);
        // (what is sent after opening, the error's code, the close status)
        var cases = new (string[] sent, string code, WebSocketCloseStatus status)[]
        {
            ([@"{""v"":1,""type"":""ping""}"], RefusalCodes.BadMessage, WebSocketCloseStatus.PolicyViolation),
            ([@"{""v"":2,""type"":""hello""}"], RefusalCodes.Version, WebSocketCloseStatus.PolicyViolation),
            ([@"{""v"":1,""type"":""hello""}", "{\"v\":1,\"type\":\"ping\",\"name\":\"" + new string('x', 5000) + "\"}"], RefusalCodes.TooLarge, WebSocketCloseStatus.MessageTooBig),
            ([@"{""v"":1,""type"":""hello""}", .. Enumerable.Repeat(@"{""v"":1,""type"":""ping""}", 30)], RefusalCodes.Flood, WebSocketCloseStatus.PolicyViolation),
        };
        foreach (var (sent, code, status) in cases)
        {
            await using var client = await TableClient.OpenAsync(server.address);
            foreach (var text in sent) await Send(client, text);
            ServerMessage? error = null;
            for (var m = await client.ReceiveAsync(); m != null; m = await client.ReceiveAsync())
                if (m.Type == MessageTypes.Error) error = m;
            Assert.Equal(code, error?.Code);
            Assert.Equal(status, client.closeStatus);
            if (code == RefusalCodes.Version) Assert.Equal(1, error!.Protocol);
        }
        static bool Flooded(string line) => line.Contains("more than the messages a second allowed", StringComparison.Ordinal);
        Assert.Single(await server.LogOnceAsync(Flooded, TimeSpan.FromSeconds(10)), Flooded);
    }

    [Fact]
    public async Task Refused_messages_say_why_and_the_match_plays_on()
    {
        using var folder = new TempFolder();
        // The bot on this connection answers at once: more than a person's messages a second.
        using var server = await Start(folder, 100_000);
        await using var client = await TableClient.ConnectAsync(server.address, "test");
        async Task Refused(string text, string code)
        {
            await Send(client, text);
            var answer = await client.ReceiveAsync();
            Assert.True(answer?.Type == MessageTypes.Refused && answer.Code == code, $"{text} → {answer?.Type} {answer?.Code} {answer?.Reason}, not {code}");
        }

        foreach (var (text, code) in new[]
        {
            ("not json at all", RefusalCodes.NotJson),
            ("[1,2]", RefusalCodes.NotJson),
            (@"{""v"":1,""type"":""dance""}", RefusalCodes.UnknownType),
            (@"{""v"":2,""type"":""ping""}", RefusalCodes.BadVersion),
            (@"{""v"":1,""type"":""call"",""bid"":""seven""}", RefusalCodes.BadMessage),
            (@"{""v"":1,""type"":""call"",""bid"":7}", RefusalCodes.NotJoined),
            (@"{""v"":1,""type"":""resume"",""code"":""ZZZZ-ZZZZ-ZZZZ-ZZZZ"",""token"":""x""}", RefusalCodes.NoTable),
        })
            await Refused(text, code);

        // A wrong code waits, and the next wrong try from the same address waits longer.
        var clock = Stopwatch.StartNew();
        await Refused(@"{""v"":1,""type"":""join"",""code"":""ZZZZ-ZZZZ-ZZZZ-ZZZY""}", RefusalCodes.NoTable);
        var first = clock.Elapsed;
        clock.Restart();
        await Refused(@"{""v"":1,""type"":""join"",""code"":""ZZZZ-ZZZZ-ZZZZ-ZZZX""}", RefusalCodes.NoTable);
        Assert.True(first >= TimeSpan.FromMilliseconds(290) && clock.Elapsed > first, $"waits {first} then {clock.Elapsed}");

        // A table of the player and three computer seats.
        await client.SendAsync(ClientMessage.Create("tester", turnSeconds: 0));
        var joined = await BotTable.Expect(client, MessageTypes.Joined);
        await using (var other = await TableClient.ConnectAsync(server.address, "test"))
        {
            await other.SendAsync(ClientMessage.Resume(joined.Code!, "AAAAAAAAAAAAAAAAAAAAAAAAAA"));
            Assert.Equal(RefusalCodes.BadToken, (await BotTable.Expect(other, MessageTypes.Refused)).Code);
        }
        await client.SendAsync(ClientMessage.StartMatch());
        var view = await BotTable.Expect(client, MessageTypes.View);
        while (view.Turn != "SOUTH") view = await BotTable.Expect(client, MessageTypes.View);
        var asked = view.Decision;
        await Refused(@"{""v"":1,""type"":""start""}", RefusalCodes.Started);
        await Refused(@"{""v"":1,""type"":""seat"",""seat"":""NORTH""}", RefusalCodes.Started);
        if (asked == "call")
        {
            await Refused($@"{{""v"":1,""type"":""call"",""seat"":""EAST"",""bid"":0}}", RefusalCodes.NotYourSeat);
            await Refused(@"{""v"":1,""type"":""call"",""bid"":5}", RefusalCodes.BidOutOfRange);
            await Refused(@"{""v"":1,""type"":""call"",""bid"":14}", RefusalCodes.BidOutOfRange);
            await Refused(@"{""v"":1,""type"":""call"",""hand"":999,""bid"":0}", RefusalCodes.Stale);
            await Refused(@"{""v"":1,""type"":""trump"",""suit"":""H""}", RefusalCodes.NoTrumpAsked);
            await Refused($@"{{""v"":1,""type"":""play"",""card"":""{view.Cards![0]}""}}", RefusalCodes.NotYourTurn);
            await Refused($@"{{""v"":1,""type"":""play"",""card"":""{view.Cards![0]}""}}", RefusalCodes.NotYourTurn);
        }

        // The player's seat played by a bot from here, with a refusal tried at each of its cards until the follow rule refuses one.
        var bot = new SeatBot(new Players.ClassicStrategy());
        string? followReason = null;
        bool notInHand = false;
        ServerMessage? result = null;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var seen = new List<string>();
        try
        {
        for (var m = view; result == null; m = await client.ReceiveAsync(timeout.Token) ?? throw new InvalidOperationException("closed"))
        {
            seen.Add(Encoding.UTF8.GetString(MessageCodec.Encode(m)));
            if (m.Type == MessageTypes.Result)
            {
                result = m;
                break;
            }
            if (m.Type != MessageTypes.View || m.Turn != "SOUTH") continue;
            if (m.Decision == "card")
            {
                if (!notInHand)
                {
                    var missing = new[] { "SA", "HA", "DA", "CA", "S2", "H2" }.First(c => !m.Cards!.Contains(c));
                    await Refused($@"{{""v"":1,""type"":""play"",""card"":""{missing}""}}", RefusalCodes.CardNotInHand);
                    notInHand = true;
                }
                var illegal = m.Cards!.Except(m.Legal!).FirstOrDefault();
                if (followReason == null && illegal != null)
                {
                    await Send(client, $@"{{""v"":1,""type"":""play"",""card"":""{illegal}""}}");
                    var answer = await BotTable.Expect(client, MessageTypes.Refused);
                    Assert.Equal(RefusalCodes.FollowSuit, answer.Code);
                    followReason = answer.Reason;
                }
                await Refused(@"{""v"":1,""type"":""trump"",""suit"":""S""}", RefusalCodes.NoTrumpAsked);
            }
            var decision = bot.decide(m);
            if (decision != null) await client.SendAsync(decision);
        }
        }
        catch (OperationCanceledException)
        {
            Assert.Fail(string.Join("\n", seen.TakeLast(3)) + "\n" + string.Join("\n", server.log.TakeLast(10)));
        }
        Assert.NotNull(followReason);
        Assert.StartsWith("Player have to play  <sprite=", followReason);
        Assert.Equal(MessageTypes.Result, result.Type);
        // Each kind of refusal is one line of the log, however often it came.
        Assert.Single(server.log, line => line.Contains("refused play (not-your-turn)", StringComparison.Ordinal));
        Assert.Single(server.log, line => line.Contains("refused trump (no-trump-asked)", StringComparison.Ordinal));
        Assert.DoesNotContain(server.log, line => line.Contains(joined.Token!, StringComparison.Ordinal) || line.Contains(joined.Code!, StringComparison.Ordinal));
    }
}
