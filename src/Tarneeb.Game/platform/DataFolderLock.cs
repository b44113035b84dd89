using System.Runtime.InteropServices;

namespace Tarneeb.Platform;

/// <summary>
/// Holds the data folder for one running game, so that a second game started on the same folder
/// cannot overwrite the first one's saved match and settings with its own. The lock is the
/// operating system's on an open file: it goes with the process, however the process ends, so a
/// game killed mid-match never leaves the folder locked.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "tarneeb.lock";

    private const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11, W_OK = 2, EROFS = 30;

    private readonly object gate = new();
    private FileStream stream;
    private string? folder;
    private bool taken;
    private string? unmade;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Raised (on a writer's thread) once the folder, removed during play, was made anew and locked again.</summary>
    public event Action? Retaken;

    public const string FolderTaken = "another game holds the data folder";

    /// <summary>
    /// For each write into the folder: whether the lock still guards it. When the folder (or the lock
    /// file) was removed during play, the lock no longer does: the folder is made anew, the user's
    /// alone, and locked again; if another game took it meanwhile, the answer is
    /// <see cref="FolderTaken"/> and nothing may be written there. Null when writing may go on.
    /// </summary>
    public string? Guard()
    {
        lock (gate)
        {
            if (folder == null) return null;
            string path = Path.Combine(folder, FileName);
            if (DataFile.SameFile(stream.SafeFileHandle, path)) return null;
            try
            {
                DataFolder.CreatePrivate(folder);
                var again = TryTake(folder);
                if (again == null)
                {
                    // Asked again at every retry: said once.
                    if (!taken) Log.Line($"Data folder {folder}: {FolderTaken}; this game saves nothing there any more");
                    taken = true;
                    return FolderTaken;
                }
                stream.Dispose();
                stream = again.stream;
                Log.Line($"Data folder {folder} was removed during play: made anew (for the user only) and locked again");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Asked again at every retry: said when the reason changes.
                if (e.Message != unmade) Log.Line($"Data folder {folder} was removed during play and cannot be made again: {e.Message}");
                unmade = e.Message;
                return PreferencesStore.FolderUnwritable;
            }
        }
        try
        {
            Retaken?.Invoke();
        }
        catch (Exception e)
        {
            Log.Line($"A listener of the data folder's lock failed: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// Takes the folder, or answers null when another game holds it. Any other failure (a folder that
    /// cannot be written, a full disk, a link in the lock's place) throws with the reason.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (!OperatingSystem.IsLinux()) return TakeElsewhere(path);
        // A folder the game cannot write would lose every save; say so now rather than play on.
        if (access(folder, W_OK) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == EROFS ? "the file system is read-only" : Marshal.GetPInvokeErrorMessage(errno));
        }
        var stream = DataFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        try
        {
            // The same lock FileStream takes for FileShare.None, so older games see it too. Only a lock
            // held elsewhere counts: on a file system without locks the game goes on, as FileStream did.
            if (flock((int)stream.SafeFileHandle.DangerousGetHandle(), LOCK_EX | LOCK_NB) != 0 && Marshal.GetLastPInvokeError() == EWOULDBLOCK)
            {
                stream.Dispose();
                return null;
            }
            WritePid(stream);
            return new DataFolderLock(stream) { folder = folder };
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static DataFolderLock? TakeElsewhere(string path)
    {
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        WritePid(stream);
        return new DataFolderLock(stream);
    }

    private static void WritePid(FileStream stream)
    {
        stream.SetLength(0);
        stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
        stream.Flush();
    }

    public void Dispose()
    {
        lock (gate) stream.Dispose();
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int access(string path, int mode);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
