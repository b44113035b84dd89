using Tarneeb.Online;

namespace Tarneeb.Server.Tables;

/// <summary>What a player shows at the seat: a built-in avatar, or a gallery picture and its name.</summary>
public sealed record SeatLook(string? avatar, string? pictureId, byte[]? png);

// The seats' pictures: kept in memory while their players hold the seats (a restarted table has none
// until its players come back and send them again), relayed once to the other players.
public sealed partial class TableGrain
{
    private static readonly TimeSpan PictureInterval = TimeSpan.FromSeconds(5);

    public Task<TableReply> picture(int id, long connection, string? avatar, byte[]? png)
    {
        if (!exists) return Task.FromResult(TableReply.Refused(RefusalCodes.Closed, "The table is closed"));
        if (id < 0 || id >= record.players.Count || presenceOf(id).connection != connection || record.players[id].left)
            return Task.FromResult(TableReply.Refused(RefusalCodes.NotJoined, "This connection holds no seat at this table"));
        var here = presenceOf(id);
        var look = png != null ? new SeatLook(null, Platform.SmallPicture.IdOf(png), png) : avatar != null ? new SeatLook(avatar, null, null) : null;
        // The same again (a player back after a lost connection sends it anew): nobody needs to hear it.
        if (look?.avatar == here.look?.avatar && look?.pictureId == here.look?.pictureId) return Task.FromResult(TableReply.Ok);
        // Each change goes to three others, a gallery picture of up to the picture limit each time.
        var now = DateTime.UtcNow;
        if (now - here.lookChangedAt < PictureInterval)
            return Task.FromResult(TableReply.Refused(RefusalCodes.Limit, $"A seat's picture changes at most once in {(int)PictureInterval.TotalSeconds} seconds"));
        here.look = look;
        here.lookChangedAt = now;
        if (look?.png != null)
        {
            var message = pictureMessage(look);
            foreach (var (other, there) in presence)
                if (other != id) send(there, message);
        }
        if (record.started) sendViews();
        else sendLobby();
        return Task.FromResult(TableReply.Ok);
    }

    // A player shown the table for the first time (or again) hears the others' pictures before the seats that name them.
    private void sendPicturesTo(int id, Presence here)
    {
        foreach (var (other, there) in presence)
            if (other != id && there.look?.png != null && !record.players[other].left) send(here, pictureMessage(there.look));
    }

    private static ServerMessage pictureMessage(SeatLook look) =>
        new() { Type = MessageTypes.Picture, Picture = look.pictureId, Png = look.png };
}
