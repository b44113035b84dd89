using Tarneeb.Platform;

namespace Tarneeb.Online;

/// <summary>
/// The seat this player holds at a table, kept so that the game can go back to it after a crash or
/// a closed window: the invite line and the seat's token, in a file of its own in the data folder,
/// readable by its owner only (0600), written whole or not at all. Nothing else keeps the token.
/// </summary>
public sealed class SeatFile(string folder)
{
    public const string FileName = "online-seat";
    private const int MaxBytes = 1024;

    public string path => Path.Combine(folder, FileName);

    public void write(TableInvite invite, string token)
    {
        string temp = path + ".tmp";
        File.Delete(temp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(invite + "\n" + token + "\n");
            stream.Write(bytes);
            stream.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The kept seat; null when there is none or the file is not one of ours (logged).</summary>
    public (TableInvite invite, string token)? read()
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxBytes) throw new InvalidDataException("too large");
            var lines = File.ReadAllLines(path);
            if (lines.Length < 2 || !TableInvite.TryParse(lines[0], out var invite, out _) ||
                lines[1].Length is < 16 or > 64 || !lines[1].All(char.IsAsciiLetterOrDigit))
                throw new InvalidDataException("not a seat");
            return (invite!, lines[1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Line($"The kept table seat cannot be read ({e.Message}); it is forgotten");
            forget();
            return null;
        }
    }

    public void forget()
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Line("The kept table seat could not be removed: " + e.Message); }
    }
}
