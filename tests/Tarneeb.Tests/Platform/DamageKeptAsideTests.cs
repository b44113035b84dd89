/*
 * Plants a current preferences file and its backup in the test's folder, lets a PreferencesStore
 * open or save over them, then checks the stored values, the entries left on disk and the captured
 * log lines. The damage is in place before the store is constructed, except in the test that swaps
 * the backup for a folder between two saves.
 */
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Table;
using Tarneeb.Tests.Table;

namespace Tarneeb.Tests.Platform;

/// <summary>
/// Damage in the data folder is tried, kept aside with its reason and logged once: a damaged backup
/// beside a good file, a folder in the backup's place, a saved match that is a number.
/// </summary>
public sealed class DamageKeptAsideTests : FolderTest
{
    /// <summary>
    /// A valid file with a single entry. The tests give the current file a higher counter than the
    /// backup: 3 over 2, and 5 over 4.
    /// </summary>
    private static byte[] Good(long counter, string key, object value) =>
        PreferencesFile.Encode(counter, PreferencesFile.SerializePayload([new(key, value)]));

    private string Bak => folder.File(PreferencesStore.DefaultFileName + ".bak");

    public static TheoryData<string, string> DamagedBackups()
    {
        byte[] good = Good(2, "n", 2);
        byte[] badSum = (byte[])good.Clone();
        // Flips one bit near the end, on a clone, so that the truncated case is still cut from
        // intact bytes.
        badSum[^2] ^= 1;
        // Theory data are strings here, so file contents travel as Base64. The word "folder" is a
        // marker and no valid Base64, which is why the test compares it before decoding.
        return new()
        {
            { "checksum", Convert.ToBase64String(badSum) },
            { "truncated", Convert.ToBase64String(good[..^3]) },
            { "not a preferences file", Convert.ToBase64String("hello\n"u8.ToArray()) },
            { "empty", "" },
            { "newer format", Convert.ToBase64String(PreferencesFile.Encode(2, "{}"u8, version: 9)) },
            { "folder", "folder" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedBackups))]
    public void ADamagedBackupBesideAGoodFileIsKeptAsideAndLoggedOnceAtStart(string damage, string content)
    {
        File.WriteAllBytes(folder.File(PreferencesStore.DefaultFileName), Good(3, "n", 3));
        if (content == "folder") Directory.CreateDirectory(Bak);
        else File.WriteAllBytes(Bak, Convert.FromBase64String(content));

        using (var store = new PreferencesStore(folder.Path))
        {
            Assert.Equal(3, store.GetInt("n"));
            var line = Assert.Single(log.About(Bak + " rejected"));
            Assert.Contains("moved aside", line);
            Assert.Single(Directory.GetFileSystemEntries(folder.Path, "preferences.dat.bak.corrupt-*"));
            // Flushing inside the loop sends each of the six saves to disk on its own, so the last
            // writes 9 and the backup is left with 8.
            for (int i = 4; i < 10; i++)
            {
                store.SetInt("n", i);
                store.Save();
                Assert.True(store.Flush(), damage);
            }
        }
        Assert.Empty(log.About("could not keep the backup"));
        // The next saves made a good backup in its place: the save before the last.
        Assert.Equal(8, ReadBackupInt());
    }

    private int ReadBackupInt()
    {
        Assert.True(PreferencesFile.TryDecode(File.ReadAllBytes(Bak), out _, out var values, out string reason), reason);
        return (int)values["n"];
    }

    [Fact]
    public void AFolderThatTakesTheBackupsPlaceDuringPlayIsMovedAsideOnceNotLoggedAtEverySave()
    {
        using var store = new PreferencesStore(folder.Path);
        store.SetInt("n", 1);
        store.Save();
        Assert.True(store.Flush());
        for (int i = 2; i < 40; i++)
        {
            if (i == 3)
            {
                // A directory cannot be created where a file of that name exists, so the backup
                // goes first. The saves of 3 to 39 follow, and the log must still hold a single
                // rejection.
                File.Delete(Bak);
                Directory.CreateDirectory(Bak);
            }
            store.SetInt("n", i);
            store.Save();
            Assert.True(store.Flush());
        }
        Assert.Single(log.About(Bak + " rejected"));
        Assert.Empty(log.About("could not keep the backup"));
        // File.Exists is false for a directory, so this proves that a regular file stands there
        // again.
        Assert.True(File.Exists(Bak));
    }

    [Fact]
    public void ASavedMatchStoredAsANumberIsDamageTheBackupsMatchIsResumedAndTheNumberKept()
    {
        string match = GoldenFiles.ReadText("match-7-mid-trick.json");
        // The backup holds a match, the current file a number under the saved match's key.
        File.WriteAllBytes(Bak, Good(4, GamePlay.GAME_SAVED_JSON, match));
        File.WriteAllBytes(folder.File(PreferencesStore.DefaultFileName), Good(5, GamePlay.GAME_SAVED_JSON, 12345));
        using var store = new PreferencesStore(folder.Path);
        // SavedMatch.read is given no store, so the one under test has to be installed before the
        // call.
        PlayerPrefs.Store = store;

        var resumed = SavedMatch.read("test-1", GamePlay.GAME_VARIANT);
        Assert.NotNull(resumed);
        Assert.Single(log.About("the saved match is not a text (the number 12345 is stored)"));
        Assert.Empty(log.About("the saved match is empty"));
        Assert.Equal("12345", store.GetString(SavedMatch.CORRUPT_KEY));
        Assert.Equal(match, store.GetString(GamePlay.GAME_SAVED_JSON));
    }
}
