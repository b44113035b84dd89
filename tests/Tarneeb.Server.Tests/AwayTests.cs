using Tarneeb.Cards;
using Tarneeb.Online;

namespace Tarneeb.Server.Tests;

/// <summary>Players who drop and come back, who never come back, and who do not act in time.</summary>
public sealed class AwayTests
{
    [Fact]
    public async Task A_bot_that_drops_mid_hand_and_returns_within_the_hold_finishes_the_offline_match()
    {
        const ulong seed = 4242;
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(folder.path, 0, "--seed", seed.ToString());
        await using var table = await BotTable.OpenAsync(server.address, 4, seed);
        var west = table.seats.Single(s => s.position == PlayerPosition.WEST);
        var others = table.seats.Where(s => s != west).Select(s => s.bot.PlayAsync(s.client, m => s.heard.Add(m))).ToList();
        await table.seats[0].client.SendAsync(ClientMessage.StartMatch());

        // West plays until the second hand, then drops while another seat is to act, and comes back.
        var client = west.client;
        int drops = 0;
        ServerMessage? result = null;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (result == null)
        {
            var message = await client.ReceiveAsync(timeout.Token);
            if (message == null) break;
            if (message.Type == MessageTypes.Result)
            {
                result = message;
                break;
            }
            var answer = west.bot.decide(message);
            if (answer != null) await client.SendAsync(answer);
            else if (drops == 0 && message.Hand == 2 && message.Phase == "play" && message.Turn != message.You)
            {
                drops++;
                client.Abort();
                await Task.Delay(300);
                client = await TableClient.ConnectAsync(server.address, "test-bot");
                await client.SendAsync(ClientMessage.Resume(table.code, west.token));
                Assert.Equal("WEST", (await BotTable.Expect(client, MessageTypes.Joined)).Seat);
            }
        }
        await client.DisposeAsync();
        var offline = Offline.Play(seed);
        Assert.Equal(1, drops);
        foreach (var r in (await Task.WhenAll(others)).Append(result))
            Assert.Equal(offline.hands, r!.Hands!.Select(h => (h.Hand, h.Team1, h.Team2)).ToList());
        Assert.Contains(server.log, line => line.Contains("player 1 back at WEST", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_bot_that_never_returns_is_played_by_the_computer_after_the_hold()
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(folder.path, 0, "--seat-hold", "1");
        await using var table = await BotTable.OpenAsync(server.address, 4, 9);
        var west = table.seats.Single(s => s.position == PlayerPosition.WEST);
        var others = table.seats.Where(s => s != west).ToList();
        var games = others.Select(s => s.bot.PlayAsync(s.client, m => s.heard.Add(m))).ToList();
        await table.seats[0].client.SendAsync(ClientMessage.StartMatch());
        west.client.Abort();
        var results = await Task.WhenAll(games).WaitAsync(TimeSpan.FromSeconds(90));
        Assert.All(results, r => Assert.Equal(MessageTypes.Result, r?.Type));
        Assert.Contains(server.log, line => line.Contains("the computer plays WEST", StringComparison.Ordinal));
        // Everyone sees that the computer plays the seat for its player.
        Assert.Contains(others[0].heard, m => m.Seats?.Exists(s => s.Seat == "WEST" && s.Kind == "human" && s.Computer && !s.Connected) == true);
    }

    [Fact]
    public async Task A_player_who_does_not_act_in_time_is_played_for_once()
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(folder.path);
        await using var client = await TableClient.ConnectAsync(server.address, "test");
        await client.SendAsync(ClientMessage.Create("slow", turnSeconds: 1));
        await BotTable.Expect(client, MessageTypes.Joined);
        await client.SendAsync(ClientMessage.StartMatch());
        // The player never answers: the computer makes the decision, once for each turn that runs out.
        var asked = await Until(client, m => m.Turn == "SOUTH");
        Assert.InRange(asked.SecondsLeft!.Value, 0, 1);
        var played = await Until(client, m => m.Calls!.Exists(c => c.Seat == "SOUTH") || m.Trump != null);
        Assert.Contains(server.log, line => line.Contains("turn timer ran out for SOUTH; the computer plays once", StringComparison.Ordinal));
        Assert.DoesNotContain(server.log, line => line.Contains("the computer plays SOUTH", StringComparison.Ordinal));
    }

    private static async Task<ServerMessage> Until(TableClient client, Func<ServerMessage, bool> wanted)
    {
        while (true)
        {
            var view = await BotTable.Expect(client, MessageTypes.View, 20);
            if (wanted(view)) return view;
        }
    }
}
