using System.Net.WebSockets;
using Tarneeb.Online;

namespace Tarneeb.Server.Tests;

/// <summary>The server's bounds: idle connections, connections and tables per address, and an empty table's time.</summary>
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
}
