using System.Net.WebSockets;
using Tarneeb.Online;

namespace Tarneeb.Server.Tests;

/// <summary>The server's bounds: idle connections, connections and tables per address, and an idle server's stop.</summary>
public sealed class LimitTests
{
    [Fact]
    public async Task Idle_connections_close_and_each_address_is_bounded()
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(folder.path, 0,
            "--idle-seconds", "1", "--max-connections-per-address", "2", "--max-tables-per-address", "1");
        await using var first = await TableClient.ConnectAsync(server.address, "test");
        await first.SendAsync(ClientMessage.Create("one", turnSeconds: 0));
        var joined = await BotTable.Expect(first, MessageTypes.Joined);
        await using var second = await TableClient.ConnectAsync(server.address, "test");
        // A third connection from the same address is turned away before it is a WebSocket.
        await Assert.ThrowsAsync<WebSocketException>(() => TableClient.ConnectAsync(server.address, "test"));
        await second.SendAsync(ClientMessage.Create("two", turnSeconds: 0));
        Assert.Equal(RefusalCodes.Limit, (await BotTable.Expect(second, MessageTypes.Refused, 5)).Code);

        // Both then say nothing: each is closed after the idle limit with the reason.
        foreach (var client in new[] { first, second })
        {
            ServerMessage? error = null;
            for (var m = await client.ReceiveAsync(); m != null; m = await client.ReceiveAsync())
                if (m.Type == MessageTypes.Error) error = m;
            Assert.Equal(RefusalCodes.Idle, error?.Code);
        }
        // The first player's table waits for its player: the token brings it back to its seat.
        await using var back = await TableClient.ConnectAsync(server.address, "test");
        await back.SendAsync(ClientMessage.Resume(joined.Code!, joined.Token!));
        Assert.Equal("SOUTH", (await BotTable.Expect(back, MessageTypes.Joined, 5)).Seat);
    }

    [Fact]
    public async Task An_idle_server_stops_only_with_no_connection_and_no_open_table()
    {
        using var folder = new TempFolder();
        using (var empty = await ServerProcess.StartAsync(folder.path, 0, "--exit-when-idle", "1"))
        {
            Assert.Equal(0, await empty.ExitAsync(TimeSpan.FromSeconds(30)));
            Assert.Contains(empty.log, l => l.Contains("no connection and no open table for 1 s: stopping"));
        }

        using var server = await ServerProcess.StartAsync(folder.path, 0, "--exit-when-idle", "1");
        var client = await TableClient.ConnectAsync(server.address, "test");
        await client.SendAsync(ClientMessage.Create("one", turnSeconds: 0));
        await BotTable.Expect(client, MessageTypes.Joined);
        await Task.Delay(TimeSpan.FromSeconds(3));
        Assert.False(server.exited, "a server with a player connected stopped");
        // The player goes; the table waits for them, and so does the server.
        await client.DisposeAsync();
        await Task.Delay(TimeSpan.FromSeconds(4));
        Assert.False(server.exited, "a server with an open table stopped");
    }
}
