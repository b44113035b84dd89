using System.Runtime.InteropServices;
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

/// <summary>
/// A FIFO (or any file that is not a regular one) in the place of a file of the data folder, or given
/// as the player's picture, is refused at once with its reason: opening one the usual way waits for its
/// other end for ever, and seeking in it throws.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class SpecialFileTests : FolderTest
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    private string Fifo(string name)
    {
        string path = folder.File(name);
        Assert.Equal(0, mkfifo(path, 0x180));
        return path;
    }

    /// <summary>Runs <paramref name="act"/> and fails if it has not returned within seconds; a blocked open is let go by opening the FIFO's other end.</summary>
    private static T Promptly<T>(string fifo, Func<T> act)
    {
        var task = Task.Factory.StartNew(act, TaskCreationOptions.LongRunning);
        if (!task.Wait(TimeSpan.FromSeconds(10)))
        {
            using (new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite)) { }
            Assert.Fail($"blocked on the FIFO {Path.GetFileName(fifo)}");
        }
        return task.Result;
    }

    [Fact]
    public void AFifoAsTheLockIsRefusedWithItsReason()
    {
        string fifo = Fifo(DataFolderLock.FileName);
        var error = Promptly(fifo, () => Record.Exception(() => DataFolderLock.TryTake(folder.Path)?.Dispose()));
        var io = Assert.IsType<IOException>(error);
        Assert.Contains("is not a regular file (a FIFO)", io.Message);
    }

    [Fact]
    public void AFifoAsTheLogNeverHoldsTheGame()
    {
        string fifo = Fifo(FileLog.FileName);
        Promptly(fifo, () =>
        {
            using var fileLog = new FileLog(folder.Path);
            fileLog.Write("a line");
            fileLog.Write("another line");
            return 0;
        });
        // Left as it was: the lines are dropped, the FIFO is neither replaced nor written.
        Assert.Equal("a FIFO", DataFile.NotRegularKind(fifo));
    }

    [Theory]
    [InlineData("preferences.dat")]
    [InlineData("preferences.dat.bak")]
    [InlineData("statistics.dat")]
    public void AFifoAsAStoredFileIsRefusedAsNotARegularFileAndMovedAside(string name)
    {
        // The other generation is good, so only the FIFO can be refused.
        string good = name == "preferences.dat" ? "preferences.dat.bak" : "preferences.dat";
        File.WriteAllBytes(folder.File(good), PreferencesFile.Encode(3, PreferencesFile.SerializePayload([new("n", 3)])));
        string fifo = Fifo(name);
        string file = name.StartsWith("statistics", StringComparison.Ordinal) ? "statistics.dat" : PreferencesStore.DefaultFileName;
        var store = Promptly(fifo, () => new PreferencesStore(folder.Path, file));
        using (store)
        {
            var refused = Assert.Single(log.About(fifo + " rejected"));
            Assert.Contains("not a regular file (a FIFO is in its place)", refused);
            Assert.DoesNotContain("empty", refused);
            Assert.False(File.Exists(fifo));
            Assert.Single(Directory.GetFileSystemEntries(folder.Path, name + ".corrupt-*"));
            if (file == PreferencesStore.DefaultFileName) Assert.Equal(3, store.GetInt("n"));
        }
    }

    [Fact]
    public void AFifoAsThePlayersPictureIsRefusedAtOnce()
    {
        string fifo = Fifo("player_SOUTHplayerImage.png");
        string? error = null;
        var picture = Promptly(fifo, () => new DesktopGalleryPicker().LoadImageAtPath(fifo, 512, out error));
        Assert.Null(picture);
        Assert.Contains("is not a regular file (a FIFO)", error);
    }

    [Fact]
    public void AFolderOrADeviceIsNoRegularFileAndARegularFileIs()
    {
        File.WriteAllText(folder.File("plain"), "x");
        Directory.CreateDirectory(folder.File("sub"));
        Assert.Null(DataFile.NotRegularKind(folder.File("plain")));
        Assert.Null(DataFile.NotRegularKind(folder.File("missing")));
        Assert.Equal("a folder", DataFile.NotRegularKind(folder.File("sub")));
        Assert.Equal("a character device", DataFile.NotRegularKind("/dev/null"));
        // /dev/zero would feed a reader without end.
        var e = Assert.Throws<IOException>(() => DataFile.ReadAtMost("/dev/zero", 1024, followLinks: true));
        Assert.Contains("a character device", e.Message);
    }
}
