using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

/// <summary>No file of the data folder is reached through a symbolic link, and the files the game creates are the user's alone.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFileTests : FolderTest
{
    private readonly TempFolder elsewhere = new();

    public override void Dispose()
    {
        elsewhere.Dispose();
        base.Dispose();
    }

    /// <summary>A file outside the folder, and a link to it in the folder under <paramref name="name"/>.</summary>
    private string Victim(string name)
    {
        string victim = elsewhere.File("victim-" + name);
        File.WriteAllText(victim, "someone else's file\n");
        File.CreateSymbolicLink(folder.File(name), victim);
        return victim;
    }

    [Fact]
    public void ALinkInTheLocksPlaceIsRefusedAndItsTargetUntouched()
    {
        string victim = Victim(DataFolderLock.FileName);
        var e = Assert.Throws<IOException>(() => DataFolderLock.TryTake(folder.Path));
        Assert.Contains("is a symbolic link", e.Message);
        Assert.Equal("someone else's file\n", File.ReadAllText(victim));
    }

    [Fact]
    public void ALinkInTheLogsPlaceGetsNoLines()
    {
        string victim = Victim(FileLog.FileName);
        using (var fileLog = new FileLog(folder.Path)) fileLog.Write("a line");
        Assert.Equal("someone else's file\n", File.ReadAllText(victim));
    }

    [Fact]
    public void APreferencesFileThatIsALinkIsNeitherReadNorWrittenThrough()
    {
        string victim = Victim(PreferencesStore.DefaultFileName);
        // A valid file behind the link, so only the link can be the reason it is not loaded.
        File.WriteAllBytes(victim, PreferencesFile.Encode(4, PreferencesFile.SerializePayload([new("n", 4)])));
        byte[] before = File.ReadAllBytes(victim);
        using (var store = new PreferencesStore(folder.Path))
        {
            Assert.False(store.HasKey("n"));
            store.SetInt("n", 5);
            store.Save();
            Assert.True(store.Flush());
        }
        Assert.Equal(before, File.ReadAllBytes(victim));
        using var again = new PreferencesStore(folder.Path);
        Assert.Equal(5, again.GetInt("n"));
    }

    [Fact]
    public void TheLockTheLogAndThePreferencesAreCreatedForTheUserOnly()
    {
        using (DataFolderLock.TryTake(folder.Path))
        using (var fileLog = new FileLog(folder.Path))
        using (var store = new PreferencesStore(folder.Path))
        {
            fileLog.Write("a line");
            store.SetInt("n", 1);
            store.Save();
            Assert.True(store.Flush());
        }
        foreach (string name in new[] { DataFolderLock.FileName, FileLog.FileName, PreferencesStore.DefaultFileName })
            Assert.Equal(DataFile.CreateMode, File.GetUnixFileMode(folder.File(name)));
    }
}
