/*
 * Checks the storage side of the server at two depths. The first class calls the codecs directly
 * in memory: what is encoded must decode to the same values, and altered, cut or mistyped input
 * must be refused. The second runs a real server process, kills it, and starts another on the same
 * folder. Only that folder, the table code and one player's token pass from the first process to
 * the second.
 */
using System.Text;
using Tarneeb.Server.Storage;
using Tarneeb.Server.Tables;
using Tarneeb.Online;

namespace Tarneeb.Server.Tests;

/// <summary>The stored table's file form, the codes and tokens, and the record's events.</summary>
public sealed class StoreTests
{
    private static readonly byte[] Payload = Encoding.UTF8.GetBytes("the state of a table, as the serializer wrote it");

    [Fact]
    public void A_stored_state_reads_back_and_any_damage_is_refused()
    {
        var file = TableFile.Encode(7, "table/0123abcd", Payload);
        Assert.True(TableFile.TryDecode(file, out long etag, out string grain, out var payload, out _));
        Assert.Equal((7L, "table/0123abcd"), (etag, grain));
        Assert.Equal(Payload, payload);
        // Every single byte changed, and every shortened file, is refused: never read as another state.
        for (int i = 0; i < file.Length; i++)
        {
            var damaged = (byte[])file.Clone();
            // Flipping one bit guarantees that the byte differs from the stored one, whatever its
            // value; the clone leaves the good file intact for the next round.
            damaged[i] ^= 0x20;
            Assert.False(TableFile.TryDecode(damaged, out _, out _, out _, out _), $"byte {i} changed");
        }
        // Cuts at 0, 7, 14 and so on, so the empty file is among those refused.
        for (int length = 0; length < file.Length; length += 7)
            Assert.False(TableFile.TryDecode(file.AsSpan(0, length), out _, out _, out _, out _), $"cut at {length}");
    }

    [Fact]
    public void Codes_and_tokens_are_long_random_and_read_as_typed()
    {
        var codes = Enumerable.Range(0, 200).Select(_ => TableCodes.NewCode()).ToList();
        Assert.Equal(200, codes.Distinct().Count());
        // Four groups of four characters, drawn from digits and capitals without I, L, O and U.
        Assert.All(codes, code => Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}(-[0-9A-HJKMNP-TV-Z]{4}){3}$", code));
        string typed = codes[0].ToLowerInvariant().Replace("-", " ");
        Assert.Equal(codes[0].Replace("-", ""), TableCodes.Normalize(typed));
        // Look-alikes are folded rather than refused: o reads as 0, i and l as 1, in either case.
        Assert.Equal("0000111122223333", TableCodes.Normalize("oOoO-iIlL-2222-3333"));
        // Twelve characters instead of sixteen give null.
        Assert.Null(TableCodes.Normalize("K7QM-3XPA-9RTW"));
        // The length is right, but U is outside the alphabet and has no digit to stand for it.
        Assert.Null(TableCodes.Normalize("K7QM-3XPA-9RTW-HC2U"));
        Assert.Equal(TableCodes.KeyOf("0000111122223333"), TableCodes.KeyOf(TableCodes.Normalize("0000-1111-2222-3333")!));

        var token = TableCodes.NewToken();
        Assert.Equal(26, token.Length);
        var hash = TableCodes.HashToken(token);
        Assert.DoesNotContain(token, hash, StringComparison.Ordinal);
        Assert.True(TableCodes.TokenMatches(token, hash));
        Assert.False(TableCodes.TokenMatches(TableCodes.NewToken(), hash));
        // The first 25 of 26 characters must not match: a prefix of the token is not enough.
        Assert.False(TableCodes.TokenMatches(token[..25], hash));
        Assert.Equal("K7QM-…", TableCodes.Short("K7QM-3XPA-9RTW-HC2D"));
    }

    /// <summary>
    /// Holds the accepted ends of the call range, 0 and 13; the refused lines below take the values
    /// just outside, -1 and 14.
    /// </summary>
    [Theory]
    [InlineData("d")]
    [InlineData("c SOUTH 0")]
    [InlineData("c EAST 13")]
    [InlineData("t WEST H")]
    [InlineData("p NORTH H10")]
    public void An_event_reads_back_as_written(string line)
    {
        Assert.True(Decision.TryDecode(line, out var decision));
        Assert.Equal(line, decision.encode());
    }

    [Theory]
    [InlineData("")]
    [InlineData("c SOUTH 14")]
    [InlineData("c SOUTH -1")]
    [InlineData("c MIDDLE 7")]
    [InlineData("t WEST X")]
    [InlineData("p NORTH H11")]
    [InlineData("p NORTH H10 extra")]
    public void A_damaged_event_is_refused(string line) => Assert.False(Decision.TryDecode(line, out _));
}

/// <summary>What a restart reads back of a table: every member, those at their type's default too.</summary>
public sealed class RestartTests
{
    [Fact]
    public async Task A_restart_keeps_a_player_at_EAST_and_a_table_without_a_turn_timer()
    {
        // Declared before both servers, so it is disposed last, after the second server has ended.
        using var folder = new TempFolder();
        string code, token;
        using (var server = await ServerProcess.StartAsync(folder.path))
        {
            await using var host = await TableClient.ConnectAsync(server.address, "test");
            await host.SendAsync(ClientMessage.Create("host", turnSeconds: 0));
            code = (await BotTable.Expect(host, MessageTypes.Joined)).Code!;
            await using var friend = await TableClient.ConnectAsync(server.address, "test");
            await friend.SendAsync(ClientMessage.Join(code, "friend"));
            // The friend's token, not the host's, is kept: the resume below must find the seat
            // that was taken.
            token = (await BotTable.Expect(friend, MessageTypes.Joined)).Token!;
            await friend.SendAsync(ClientMessage.TakeSeat("EAST"));
            ServerMessage lobby;
            // Earlier lobby messages may still show EAST without a human, so reading goes on until
            // one does. Killing the server sooner could test a seat it had not yet handled.
            do lobby = await BotTable.Expect(friend, MessageTypes.Lobby, 5);
            while (lobby.Seats!.Single(s => s.Seat == "EAST").Kind != "human");
            server.Kill();
        }
        using var again = await ServerProcess.StartAsync(folder.path);
        await using var back = await TableClient.ConnectAsync(again.address, "test");
        await back.SendAsync(ClientMessage.Resume(code, token));
        Assert.Equal("EAST", (await BotTable.Expect(back, MessageTypes.Joined, 5)).Seat);
        // Zero is also what an absent number would commonly read as, so the timer has to come back
        // as 0 and not as some other setting.
        Assert.Equal(0, (await BotTable.Expect(back, MessageTypes.Lobby, 5)).TurnSeconds);
    }
}
