using Tarneeb.Online;

namespace Tarneeb.Server.Tests;

/// <summary>
/// A table with nobody connected closes after its empty-table time (2 s here, 10 minutes by default), for
/// good: a server killed after it and started again on the same folder does not bring it back.
/// </summary>
public sealed class EmptyTableTests
{
    [Fact]
    public async Task A_table_nobody_is_connected_to_closes_after_its_empty_time_and_its_file_goes()
    {
        using var folder = new TempFolder();
        var server = await ServerProcess.StartAsync(folder.path, 0, "--empty-table-seconds", "2", "--wrong-try-ms", "0");
        string code, token;
        await using (var host = await TableClient.ConnectAsync(server.address, "test"))
        {
            await host.SendAsync(ClientMessage.Create("host"));
            var joined = await BotTable.Expect(host, MessageTypes.Joined);
            (code, token) = (joined.Code!, joined.Token!);
            await BotTable.Expect(host, MessageTypes.Lobby);
        }
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!server.log.Any(line => line.Contains("closed (nobody connected for 2 s)", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        Assert.Contains(server.log, line => line.Contains("closed (nobody connected for 2 s)", StringComparison.Ordinal));
        // The table's states were written straight to bytes, the same as the grain-storage serializer's (compared at the first writes).
        Assert.DoesNotContain(server.log, line => line.Contains("direct writer differs", StringComparison.Ordinal));
        server.Kill();
        server.Dispose();
        using var again = await ServerProcess.StartAsync(folder.path, 0, "--empty-table-seconds", "2", "--wrong-try-ms", "0");
        Assert.Empty(Directory.GetFiles(Path.Combine(folder.path, "tables"), "*.grain"));
        deadline = DateTime.UtcNow.AddSeconds(20);
        while (!again.log.Any(line => line.Contains("stored tables back", StringComparison.Ordinal)) && DateTime.UtcNow < deadline) await Task.Delay(100);
        Assert.Contains(again.log, line => line.Contains(" 0 stored tables back", StringComparison.Ordinal));
        await using var back = await TableClient.ConnectAsync(again.address, "test");
        await back.SendAsync(ClientMessage.Resume(code, token));
        var refused = await BotTable.Expect(back, MessageTypes.Refused);
        Assert.Equal(RefusalCodes.NoTable, refused.Code);
    }
}
