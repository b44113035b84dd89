using Tarneeb.Cards;
using Tarneeb.Online;
using Tarneeb.Remote;

namespace Tarneeb.Server.Tests;

/// <summary>An invite names several servers of one table: a player reaches it by any that answers.</summary>
public sealed class InviteServersTests
{
    [Fact]
    public async Task A_seat_is_taken_by_the_next_server_when_the_first_is_gone_and_none_answering_is_said()
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(folder.path);
        await using var host = await TableClient.ConnectAsync(server.address, "test");
        await host.SendAsync(ClientMessage.Create("Ann", turnSeconds: 0));
        var code = (await BotTable.Expect(host, MessageTypes.Joined)).Code!;
        int gone = ServerProcess.FreePort();

        var invite = TableInvite.Of(code, [("127.0.0.1", gone), ("127.0.0.1", server.port)]);
        var seat = await OnlineSeat.join(invite, "Bob", "test", CancellationToken.None);
        Assert.Equal(PlayerPosition.WEST, seat.seat);
        Assert.False(string.IsNullOrEmpty(seat.token));
        seat.close();

        // With every server gone, the player hears of the last one tried.
        int alsoGone = ServerProcess.FreePort();
        var dead = TableInvite.Of(code, [("127.0.0.1", gone), ("127.0.0.1", alsoGone)]);
        var problem = await Assert.ThrowsAsync<OnlineProblem>(() => OnlineSeat.join(dead, "Cy", "test", CancellationToken.None));
        Assert.Contains($"No Tarneeb table answers at 127.0.0.1:{alsoGone}", problem.Message);
    }
}
