using System.Buffers.Binary;
using System.IO.Compression;
using System.Net.WebSockets;
using System.Text;
using Tarneeb.Online;
using Tarneeb.Platform;

namespace Tarneeb.Server.Tests;

/// <summary>A seat's picture: a good one is kept while its player holds the seat and relayed once to the others; a bad one is refused and changes nothing.</summary>
public sealed class PictureTests
{
    // A face-like picture: a gradient, so that it compresses as a photograph does, a little (flat: of one colour, to be small at any size).
    private static byte[] Png(int width, int height, bool flat = false)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = flat ? (byte)90 : (byte)(x * 4);
                rgba[o + 1] = flat ? (byte)140 : (byte)(y * 4);
                rgba[o + 2] = flat ? (byte)60 : (byte)((x ^ y) * 3);
                rgba[o + 3] = 255;
            }
        return PictureOps.EncodePng(new Picture(width, height, rgba));
    }

    // A 64x64 header over pixel data that inflates far past what 64x64 holds.
    private static byte[] Bomb()
    {
        var good = Png(64, 64);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(new byte[4 << 20]);
        var data = packed.ToArray();
        using var png = new MemoryStream();
        png.Write(good, 0, 33);
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        png.Write(length);
        png.Write("IDAT"u8);
        png.Write(data);
        png.Write(new byte[4]);
        png.Write(good.AsSpan(good.Length - 12));
        return png.ToArray();
    }

    private static async Task<(TableClient client, ServerMessage joined)> Sit(ServerProcess server, ClientMessage first)
    {
        var client = await TableClient.ConnectAsync(server.address, "test");
        await client.SendAsync(first);
        return (client, await BotTable.Expect(client, MessageTypes.Joined));
    }

    // Every message up to the next of the type (which is last).
    private static async Task<List<ServerMessage>> Until(TableClient client, string type, Func<ServerMessage, bool>? also = null)
    {
        var heard = new List<ServerMessage>();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var m = await client.ReceiveAsync(timeout.Token) ?? throw new InvalidOperationException("closed before a " + type);
            heard.Add(m);
            if (m.Type == type && (also == null || also(m))) return heard;
        }
    }

    // What the client hears up to the answer to a ping: nothing else, when nothing was sent to it.
    private static async Task<List<ServerMessage>> BeforePong(TableClient client)
    {
        await client.SendAsync(ClientMessage.PingServer());
        var heard = await Until(client, MessageTypes.Pong);
        heard.RemoveAt(heard.Count - 1);
        return heard;
    }

    private static SeatInfo SeatOf(ServerMessage m, string seat) => m.Seats!.Single(s => s.Seat == seat);

    [Fact]
    public async Task A_picture_is_relayed_once_to_the_others_and_kept_only_while_its_player_holds_the_seat()
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(folder.path, 0);
        var (ann, annJoined) = await Sit(server, ClientMessage.Create("Ann", turnSeconds: 0));
        await using var _ann = ann;
        Assert.Equal(Protocol.MaxPictureBytes, ann.welcome!.PictureBytes);
        var (bob, bobJoined) = await Sit(server, ClientMessage.Join(annJoined.Code!, "Bob"));
        await using var _bob = bob;
        await Until(ann, MessageTypes.Lobby, m => m.Seats!.Count(s => s.Kind == "human") == 2);
        await Until(bob, MessageTypes.Lobby);

        // Bob hears Ann's picture, then the lobby that names it; Ann hears only the lobby.
        var png = Png(64, 64);
        string id = SmallPicture.IdOf(png);
        await ann.SendAsync(ClientMessage.ShowPicture(null, png));
        var toBob = await Until(bob, MessageTypes.Lobby, m => SeatOf(m, "SOUTH").Picture == id);
        var relayed = Assert.Single(toBob, m => m.Type == MessageTypes.Picture);
        Assert.Equal(id, relayed.Picture);
        Assert.Equal(png, relayed.Png);
        Assert.True(toBob.IndexOf(relayed) < toBob.Count - 1, "the picture comes before the seats that name it");
        Assert.DoesNotContain(await Until(ann, MessageTypes.Lobby, m => SeatOf(m, "SOUTH").Picture == id), m => m.Type == MessageTypes.Picture);

        // The same picture again (as after a lost connection) is news to nobody.
        await ann.SendAsync(ClientMessage.ShowPicture(null, png));
        Assert.Empty(await BeforePong(ann));
        Assert.Empty(await BeforePong(bob));

        // Another picture at once is refused: a flood of pictures would go to every other seat.
        await ann.SendAsync(ClientMessage.ShowPicture(null, Png(48, 48)));
        var refused = Assert.Single(await BeforePong(ann));
        Assert.Equal((MessageTypes.Refused, RefusalCodes.Limit, MessageTypes.Picture), (refused.Type, refused.Code, refused.To));
        Assert.Empty(await BeforePong(bob));

        // A built-in avatar is named in the seats and needs no message of its own.
        await bob.SendAsync(ClientMessage.ShowPicture("avatar5", null));
        var lobby = (await Until(ann, MessageTypes.Lobby, m => SeatOf(m, bobJoined.Seat!).Avatar == "avatar5")).Last();
        Assert.Null(SeatOf(lobby, bobJoined.Seat!).Picture);
        Assert.DoesNotContain(await Until(bob, MessageTypes.Lobby, m => SeatOf(m, bobJoined.Seat!).Avatar == "avatar5"), m => m.Type == MessageTypes.Picture);

        // A newcomer hears the pictures already at the table before its first lobby.
        var (cy, _) = await Sit(server, ClientMessage.Join(annJoined.Code!, "Cy"));
        await using (cy)
        {
            var first = await Until(cy, MessageTypes.Lobby);
            Assert.Equal(png, Assert.Single(first, m => m.Type == MessageTypes.Picture).Png);
            await cy.SendAsync(ClientMessage.LeaveTable());
        }

        // The match's views name the seats' pictures too.
        await bob.SendAsync(ClientMessage.SetReady(true));
        await Until(ann, MessageTypes.Lobby, m => SeatOf(m, bobJoined.Seat!).Ready && m.Seats!.Count(s => s.Kind == "human") == 2);
        await ann.SendAsync(ClientMessage.StartMatch());
        var view = (await Until(bob, MessageTypes.View)).Last();
        Assert.Equal(id, SeatOf(view, "SOUTH").Picture);
        Assert.Equal("avatar5", SeatOf(view, bobJoined.Seat!).Avatar);

        // Ann leaves: the computer plays her seat, which shows no picture; Bob back after a lost connection hears none.
        await ann.SendAsync(ClientMessage.LeaveTable());
        var after = (await Until(bob, MessageTypes.View, m => SeatOf(m, "SOUTH").Kind == "computer")).Last();
        Assert.Null(SeatOf(after, "SOUTH").Picture);
        bob.Abort();
        var (back, _) = await Sit(server, ClientMessage.Resume(annJoined.Code!, bobJoined.Token!));
        await using (back)
        {
            var heard = await Until(back, MessageTypes.View);
            Assert.DoesNotContain(heard, m => m.Type == MessageTypes.Picture);
            Assert.Equal("avatar5", SeatOf(heard.Last(), bobJoined.Seat!).Avatar);
        }
        // Neither the picture's bytes nor its text are written to the operator's log.
        string base64 = Convert.ToBase64String(png);
        Assert.DoesNotContain(server.log, line => line.Contains(base64[..40], StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_bad_picture_is_refused_with_its_reason_and_changes_nothing()
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(folder.path, 0);
        var (ann, annJoined) = await Sit(server, ClientMessage.Create("Ann", turnSeconds: 0));
        await using var _ann = ann;
        var (bob, _) = await Sit(server, ClientMessage.Join(annJoined.Code!, "Bob"));
        await using var _bob = bob;
        await Until(ann, MessageTypes.Lobby, m => m.Seats!.Count(s => s.Kind == "human") == 2);
        await ann.SendAsync(ClientMessage.ShowPicture("avatar2", null));
        await Until(ann, MessageTypes.Lobby, m => SeatOf(m, "SOUTH").Avatar == "avatar2");
        await Until(bob, MessageTypes.Lobby, m => SeatOf(m, "SOUTH").Avatar == "avatar2");

        var good = Png(64, 64);
        var corrupt = (byte[])good.Clone();
        for (int i = 45; i < corrupt.Length - 16; i++) corrupt[i] ^= 0x5a;
        var cases = new (string what, string text, string code, string reason)[]
        {
            ("too large", Json(png: [.. good, .. new byte[Protocol.MaxPictureBytes + 1 - good.Length]]), RefusalCodes.BadPicture, $"at most {Protocol.MaxPictureBytes} bytes"),
            ("not an image", Json(png: Encoding.UTF8.GetBytes("<html>not a picture at all, though long enough</html>")), RefusalCodes.BadPicture, "is a PNG file"),
            ("too big a side", Json(png: Png(96, 96, flat: true)), RefusalCodes.BadPicture, "square, 16 to 64 pixels a side"),
            ("not square", Json(png: Png(64, 32, flat: true)), RefusalCodes.BadPicture, "square, 16 to 64 pixels a side"),
            ("too small", Json(png: Png(8, 8, flat: true)), RefusalCodes.BadPicture, "square, 16 to 64 pixels a side"),
            ("pixels that do not decode", Json(png: corrupt), RefusalCodes.BadPicture, "does not decode"),
            ("pixels that inflate past their size", Json(png: Bomb()), RefusalCodes.BadPicture, "does not decode"),
            ("an unknown avatar", Json(avatar: "avatar9"), RefusalCodes.BadPicture, "Not a built-in avatar"),
            ("an avatar that is a path", Json(avatar: "../avatars/avatar1"), RefusalCodes.BadPicture, "Not a built-in avatar"),
            ("both at once", Json(avatar: "avatar1", png: good), RefusalCodes.BadPicture, "not both"),
            ("not base64", @"{""v"":1,""type"":""picture"",""png"":""%%%""}", RefusalCodes.BadMessage, "png"),
        };
        foreach (var (what, text, code, reason) in cases)
        {
            await ann.SendRawAsync(Encoding.UTF8.GetBytes(text));
            var answer = (await Until(ann, MessageTypes.Refused)).Last();
            // A message that does not read answers no type.
            Assert.True(answer.Code == code && answer.To == (code == RefusalCodes.BadMessage ? null : MessageTypes.Picture) && answer.Reason!.Contains(reason, StringComparison.Ordinal),
                $"{what}: {answer.Code} {answer.To} \"{answer.Reason}\"");
        }
        // Nothing reached Bob, and Ann's seat still shows her avatar.
        Assert.Empty(await BeforePong(bob));
        Assert.Empty(await BeforePong(ann));
        await bob.SendAsync(ClientMessage.SetReady(true));
        var lobby = (await Until(bob, MessageTypes.Lobby)).Last();
        Assert.Equal("avatar2", SeatOf(lobby, "SOUTH").Avatar);
        Assert.Null(SeatOf(lobby, "SOUTH").Picture);

        // Only a picture message has the larger limit; over it, it closes the connection as any message over its limit does.
        var over = Json(png: new byte[Protocol.MaxPictureMessageBytes]);
        var big = Assert.Single(await Closed(server, over));
        Assert.Equal((RefusalCodes.TooLarge, WebSocketCloseStatus.MessageTooBig), big);
        var longPing = "{\"v\":1,\"type\":\"ping\",\"png\":\"" + Convert.ToBase64String(good) + "\"}";
        Assert.Equal((RefusalCodes.TooLarge, WebSocketCloseStatus.MessageTooBig), Assert.Single(await Closed(server, longPing)));

        // Before a seat, a picture is nobody's.
        await using var stranger = await TableClient.ConnectAsync(server.address, "test");
        await stranger.SendAsync(ClientMessage.ShowPicture("avatar1", null));
        Assert.Equal(RefusalCodes.NotJoined, (await Until(stranger, MessageTypes.Refused)).Last().Code);
    }

    private static string Json(string? avatar = null, byte[]? png = null) =>
        Encoding.UTF8.GetString(MessageCodec.Encode(ClientMessage.ShowPicture(avatar, png)));

    // The errors a fresh connection gets for the text, and how it was closed.
    private static async Task<List<(string?, WebSocketCloseStatus?)>> Closed(ServerProcess server, string text)
    {
        await using var client = await TableClient.ConnectAsync(server.address, "test");
        await client.SendRawAsync(Encoding.UTF8.GetBytes(text));
        var errors = new List<(string?, WebSocketCloseStatus?)>();
        for (var m = await client.ReceiveAsync(); m != null; m = await client.ReceiveAsync())
            if (m.Type == MessageTypes.Error) errors.Add((m.Code, null));
        return errors.Select(e => (e.Item1, client.closeStatus)).ToList();
    }
}
