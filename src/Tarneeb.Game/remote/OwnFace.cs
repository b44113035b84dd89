using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Shell;

namespace Tarneeb.Remote;

/// <summary>
/// The player's own face for a table, from the profile: the built-in avatar, or the gallery picture
/// only when the player chose in the panel to send it (<see cref="SEND_KEY"/>, off until changed).
/// </summary>
public static class OwnFace
{
    /// <summary>1: the gallery picture goes to the table; written only once the player changes it.</summary>
    public const string SEND_KEY = "OnlineSendPicture";

    public static bool sendsGallery => PlayerPrefs.GetInt(SEND_KEY, 0) == 1;

    /// <summary>What the profile holds for the player's seat, read on the frame thread: an avatar's name, or a gallery file to send.</summary>
    public static (string? avatar, string? galleryFile) wanted()
    {
        var profile = Scene.Find(PlayerProfileScript.PANEL)?.GetBehaviour<PlayerProfileScript>();
        if (profile == null) return ("avatar1", null);
        var (avatar, file) = profile.storedChoice(ShellPanels.PlayerId(PlayerPosition.SOUTH));
        if (avatar != null) return (OnlineFaces.isAvatar(avatar) ? avatar : "avatar1", null);
        return (null, sendsGallery ? file : null);
    }

    /// <summary>The picture to send (off the frame thread: it reads the file); a gallery picture the player keeps, or one that does not read, sends nothing.</summary>
    public static OwnPicture load((string? avatar, string? galleryFile) wanted)
    {
        if (wanted.avatar != null) return new OwnPicture(wanted.avatar, null);
        if (wanted.galleryFile == null) return new OwnPicture(null, null);
        var picture = Services.Gallery.LoadImageAtPath(wanted.galleryFile, PlayerProfileScript.LoadBackMaxSize, out var error);
        byte[]? png = picture == null ? null : SmallPicture.Encode(picture);
        if (png == null) Log.Line("Online: the profile's picture is not sent: " + (error ?? "it does not fit the table's size"));
        return new OwnPicture(null, png);
    }
}
