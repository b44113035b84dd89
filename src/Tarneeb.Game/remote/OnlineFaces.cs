using Tarneeb.Cards;
using Tarneeb.Platform;

namespace Tarneeb.Remote;

/// <summary>
/// The faces of the other humans at a table online. A received picture is shown under a path of its
/// seat's own ("online/seat-north", by the server's seat), never under a player id's avatar keys or
/// the profile's pictures, and nothing of it is written anywhere; the paths are let go when the
/// player leaves the table.
/// </summary>
public static class OnlineFaces
{
    public const string PATH_PREFIX = "online/seat-";

    /// <summary>What a human shows who sent no picture, or one that did not read.</summary>
    public const string DEFAULT_AVATAR = "avatars/avatar1";

    // The pictures registered under each seat's path, so that the same picture is not uploaded again.
    private static Dictionary<string, Picture> registered => registeredSlot.Value;
    private static readonly ScopedStatic<Dictionary<string, Picture>> registeredSlot = new(() => new(StringComparer.Ordinal));

    /// <summary>The path of a server's seat's received picture.</summary>
    public static string pathOf(PlayerPosition serverSeat) => PATH_PREFIX + PlayerPositionHelper.getNameLower(serverSeat);

    /// <summary>The sprite of a human's face at a server's seat: the picture received for it, the built-in avatar it names, or the default avatar.</summary>
    public static string spriteOf(PlayerPosition serverSeat, SeatFace? face)
    {
        if (face?.picture is { } picture)
        {
            string path = pathOf(serverSeat);
            if (!registered.TryGetValue(path, out var shown) || !ReferenceEquals(shown, picture))
            {
                RuntimePictures.Register(path, picture);
                registered[path] = picture;
            }
            return path;
        }
        return isAvatar(face?.avatar) ? "avatars/" + face!.avatar : DEFAULT_AVATAR;
    }

    /// <summary>Whether a name is one of the eight built-in avatars, "avatar1" to "avatar8".</summary>
    public static bool isAvatar(string? name) => name is { Length: 7 } && name.StartsWith("avatar", StringComparison.Ordinal) && name[6] is >= '1' and <= '8';

    /// <summary>Forgets every received picture (the player left the table).</summary>
    public static void drop()
    {
        foreach (var path in registered.Keys) RuntimePictures.Remove(path);
        registered.Clear();
    }
}
