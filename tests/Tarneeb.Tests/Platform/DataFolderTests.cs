/*
 * Checks how the data folder is chosen, created and locked. Resolution is tested through an
 * injected environment lookup, so those cases touch no real variables, while opening and locking
 * work on real temporary folders. Opening both creates the folder and makes it the current one.
 * The lock excludes a second holder of the same folder until the first is disposed.
 */
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class DataFolderTests : ScopedTest
{
    /// <summary>
    /// An override wins outright and gets no "tarneeb" suffix. A blank override counts as none, and
    /// an empty or relative XDG_DATA_HOME is passed over for HOME.
    /// </summary>
    [Theory]
    [InlineData("/games/mine", "/xdg", "/home/ann", "/games/mine")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/tarneeb")]
    [InlineData("  ", "/xdg/", "/home/ann", "/xdg/tarneeb")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/tarneeb")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/tarneeb")]
    [InlineData(null, "relative/data", "/home/ann", "/home/ann/.local/share/tarneeb")]
    public void TheFolderComesFromTheCommandLineThenXdgDataHomeThenHome(string? overrideDir, string? xdgDataHome, string home, string expected)
    {
        string? Environment(string name) => name switch
        {
            "XDG_DATA_HOME" => xdgDataHome,
            "HOME" => home,
            _ => null,
        };

        Assert.Equal(expected, DataFolder.Resolve(overrideDir, Environment));
    }

    [Fact]
    public void ARelativeFolderOnTheCommandLineIsTakenFromTheWorkingFolder()
    {
        // The lookup answers null for every name, so only the working folder can complete the
        // path.
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "here"), DataFolder.Resolve("here", _ => null));
    }

    [Fact]
    public void OpenCreatesAMissingFolderForTheUserOnly()
    {
        using var temp = new TempFolder();
        // Two levels are missing, so opening must create the parent "a" as well.
        string path = Path.Combine(temp.Path, "a", "b");

        Assert.Equal(path, DataFolder.Open(path));

        Assert.True(Directory.Exists(path));
        Assert.Equal(path, DataFolder.Current);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(path));
        // Opening again keeps what is there.
        File.WriteAllText(Path.Combine(path, "kept"), "x");
        DataFolder.Open(path);
        Assert.True(File.Exists(Path.Combine(path, "kept")));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedFailsWithItsPath()
    {
        using var temp = new TempFolder();
        // An ordinary file stands where a parent folder is needed, so creation fails whatever the
        // user's rights are.
        string blocker = temp.File("a-file");
        File.WriteAllText(blocker, "x");

        var error = Assert.Throws<IOException>(() => DataFolder.Open(Path.Combine(blocker, "data")));

        Assert.Contains("cannot create the data folder " + Path.Combine(blocker, "data"), error.Message);
    }

    [Fact]
    public void OnlyOneGameAtATimeHoldsAFolder()
    {
        using var temp = new TempFolder();
        using var other = new TempFolder();

        var first = DataFolderLock.TryTake(temp.Path);
        Assert.NotNull(first);
        // A held lock is reported as null, not as an exception, even within the same process.
        Assert.Null(DataFolderLock.TryTake(temp.Path));
        // Another folder is free all the same.
        using (var elsewhere = DataFolderLock.TryTake(other.Path)) Assert.NotNull(elsewhere);

        first.Dispose();
        // The lock file outlives its holder, so its mere presence must not count as being locked.
        var again = DataFolderLock.TryTake(temp.Path);
        Assert.NotNull(again);
        again.Dispose();
        // It names the game that holds it, for whoever looks.
        Assert.Equal(Environment.ProcessId.ToString() + "\n", File.ReadAllText(temp.File(DataFolderLock.FileName)));
    }
}
