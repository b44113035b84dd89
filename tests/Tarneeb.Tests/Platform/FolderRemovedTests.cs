using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

/// <summary>
/// The data folder removed during play: the next save makes it anew for the user only (0700) and
/// takes the lock again, so the lock still guards it; if another game took the new folder meanwhile,
/// this one writes nothing there and says why.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FolderRemovedTests : ScopedTest
{
    private readonly TempFolder parent = new();
    private readonly LogCapture log = new();

    public override void Dispose()
    {
        log.Dispose();
        parent.Dispose();
        base.Dispose();
    }

    private (string dir, DataFolderLock held, PreferencesStore store) Playing()
    {
        string dir = DataFolder.Open(parent.File("data"));
        var held = DataFolderLock.TryTake(dir)!;
        var store = new PreferencesStore(dir) { WriteGuard = held.Guard, RetryDelay = TimeSpan.FromMilliseconds(50) };
        store.SetInt("n", 1);
        store.Save();
        Assert.True(store.Flush());
        Directory.Delete(dir, recursive: true);
        return (dir, held, store);
    }

    [Fact]
    public void TheNextSaveMakesTheFolderAnewForTheUserOnlyAndLocksItAgain()
    {
        var (dir, held, store) = Playing();
        int retaken = 0;
        held.Retaken += () => retaken++;
        using (held)
        using (store)
        {
            store.SetInt("n", 2);
            store.Save();
            Assert.True(store.Flush());
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            // The lock guards the new folder: a second game is turned away.
            Assert.Null(DataFolderLock.TryTake(dir));
            store.SetInt("n", 3);
            store.Save();
            Assert.True(store.Flush());
            Assert.Equal(1, retaken);
            Assert.Single(log.About("was removed during play: made anew (for the user only) and locked again"));
        }
        using var again = new PreferencesStore(dir);
        Assert.Equal(3, again.GetInt("n"));
    }

    [Fact]
    public void AFolderAnotherGameTookMeanwhileIsLeftToIt()
    {
        var (dir, held, store) = Playing();
        using (held)
        using (store)
        using (DataFolder.Open(dir) is { } made ? DataFolderLock.TryTake(made) : null)
        {
            store.SetInt("n", 2);
            store.Save();
            Assert.False(store.Flush(5000));
            Assert.Equal(DataFolderLock.FolderTaken, store.SaveProblem);
            Assert.False(File.Exists(Path.Combine(dir, PreferencesStore.DefaultFileName)));
            Assert.Contains(PreferencesStore.FolderTaken, PreferencesStore.SaveProblems);
        }
    }
}
