/*
 * Drives the preferences store against a real folder, damaging, deleting or blocking its files and
 * then checking what a newly opened store reads back and logs. Most tests follow one path: write
 * numbered generations, close the store, disturb the files, clear the log, and open a second store
 * whose origin, values and counters are asserted. The save helper flushes after each save, so
 * generation N is in the current file and N-1 in the backup before any damage is done. The damage
 * helper rewrites one file so that a chosen check rejects it, and the theory pairs each kind of
 * damage with the reason the log must give.
 */
using System.Text;
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public sealed class PreferencesStoreTests : FolderTest
{
    private string Current => folder.File(PreferencesStore.DefaultFileName);
    private string Backup => Current + ".bak";

    /// <summary>
    /// Lists file system entries, not just files, because a folder standing in for the preferences
    /// file is moved aside too. Ordinal order makes names with the same prefix sort by their
    /// timestamp, oldest first.
    /// </summary>
    private string[] CorruptFiles() =>
        Directory.GetFileSystemEntries(folder.Path, "*.corrupt-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Saves each value of "n" in turn, each save on disk before the next.</summary>
    private void SaveGenerations(params int[] generations)
    {
        // Disposing the store at the end lets the caller damage or reopen the files with no writer
        // behind them.
        using var store = new PreferencesStore(folder.Path);
        foreach (int n in generations)
        {
            store.SetInt("n", n);
            store.SetString("name", "generation " + n);
            store.Save();
            // Without this wait a later save could overtake a queued one, and the backup would not
            // be sure to hold the generation just before the current one.
            Assert.True(store.Flush());
        }
    }

    /// <summary>
    /// Holding gives queued changes no number and no file: the counter stays 0 through two Save
    /// calls, becomes 1 on release, and the save still held at disposal becomes number 2, which the
    /// reload reads as its loaded counter.
    /// </summary>
    [Fact]
    public void HeldSavesBecomeOneSaveWhenReleasedAndADrainWritesOneStillHeld()
    {
        using (var store = new PreferencesStore(folder.Path))
        {
            store.HoldSaves();
            store.SetInt("a", 1);
            store.Save();
            store.SetInt("b", 2);
            store.Save();
            // Flush succeeds while saves are held, since a held save does not count as waiting to
            // be written.
            Assert.True(store.Flush());
            Assert.Equal(0, store.SaveCounter);
            Assert.False(File.Exists(Current));
            store.ReleaseSaves();
            Assert.True(store.Flush());
            Assert.Equal(1, store.SaveCounter);
            store.HoldSaves();
            store.SetInt("c", 3);
            store.Save();
        }
        // The store was left while held (the game closing mid-event): the held save is on disk.
        using var again = new PreferencesStore(folder.Path);
        Assert.Equal((1, 2, 3, 2L), (again.GetInt("a"), again.GetInt("b"), again.GetInt("c"), again.LoadedSaveCounter));
    }

    [Fact]
    public void ValuesComeBackAfterARestartWithTheirTypes()
    {
        // Mixes characters JSON has to escape (quote, backslash, newline, a control character)
        // with non-ASCII text and text that itself looks like JSON, so an escaping or encoding
        // slip changes the value read back.
        const string awkward = "quote \" back\\slash\nline ♠♥♦♣ é \u0001 {\"json\":[1]}";
        using (var store = new PreferencesStore(folder.Path))
        {
            store.SetInt("negative", -7);
            store.SetInt("max", int.MaxValue);
            store.SetString("digits", "42");
            store.SetString("awkward", awkward);
            store.SetString("empty", "");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            store.Save();
            Assert.True(store.Flush());
        }

        using var again = new PreferencesStore(folder.Path);
        Assert.Equal(PreferencesOrigin.Current, again.Origin);
        Assert.Equal(1, again.LoadedSaveCounter);
        Assert.Equal(-7, again.GetInt("negative"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(awkward, again.GetString("awkward"));
        // A string of digits stays a string, and an int stays an int.
        Assert.Equal("42", again.GetString("digits"));
        // Asking for the wrong type gives the caller's default instead of a conversion: "42" is
        // not read as 42, and -7 is not read as "-7".
        Assert.Equal(-1, again.GetInt("digits", -1));
        Assert.Equal("none", again.GetString("negative", "none"));
        // An empty string is a stored value; only DeleteKey makes a key absent.
        Assert.True(again.HasKey("empty"));
        Assert.False(again.HasKey("gone"));
    }

    /// <summary>
    /// Save numbers are given out when Save is called, so the counter is 50 before any wait. Flush
    /// then guarantees that number 50 is durable; nothing here requires the 49 before it to have
    /// reached the disk one by one.
    /// </summary>
    [Fact]
    public void TheLatestSaveWinsAndTheCounterCountsEverySave()
    {
        using (var store = new PreferencesStore(folder.Path))
        {
            for (int n = 1; n <= 50; n++)
            {
                store.SetInt("n", n);
                store.Save();
            }
            Assert.Equal(50, store.SaveCounter);
            Assert.True(store.Flush());
            Assert.Equal(50, store.DurableSaveCounter);
        }

        using var again = new PreferencesStore(folder.Path);
        Assert.Equal(50, again.GetInt("n"));
        Assert.Equal(50, again.LoadedSaveCounter);
    }

    [Fact]
    public void EachSaveKeepsThePreviousFileAsTheBackup()
    {
        SaveGenerations(1, 2, 3);
        // Three generations leave 3 in the current file and 2 in the backup, so with the current
        // file gone the store must come back with n = 2 and save counter 2.
        File.Delete(Current);
        // Drops the lines logged while the generations were made, so the single-line checks below
        // count only the reload.
        log.Clear();

        using var store = new PreferencesStore(folder.Path);
        Assert.Equal(PreferencesOrigin.Backup, store.Origin);
        Assert.Equal(2, store.GetInt("n"));
        Assert.Equal(2, store.LoadedSaveCounter);
        Assert.Single(log.About($"current file {Current}: missing"));
    }

    [Fact]
    public void SavingHappensOffTheCallingThreadUntilDrainedThenAtOnce()
    {
        var writers = new List<int>();
        using (var store = new PreferencesStore(folder.Path))
        {
            // The handler records the thread that wrote each save. The list is locked because the
            // first write comes from another thread than the test's.
            store.Written += (_, _) => { lock (writers) writers.Add(Environment.CurrentManagedThreadId); };
            store.SetInt("n", 1);
            store.Save();
            // Drain finishes what is queued and switches the store to writing inside Save, which
            // is why the second recorded thread is the test's own.
            Assert.True(store.Drain());
            Assert.Equal(1, store.DurableSaveCounter);

            store.SetInt("n", 2);
            store.Save();
            // No flush: after the drain a save is on disk when it returns.
            Assert.Equal(2, store.DurableSaveCounter);
        }

        Assert.Equal(2, writers.Count);
        Assert.NotEqual(Environment.CurrentManagedThreadId, writers[0]);
        Assert.Equal(Environment.CurrentManagedThreadId, writers[1]);
        using var again = new PreferencesStore(folder.Path);
        Assert.Equal(2, again.GetInt("n"));
    }

    [Fact]
    public void AFailedSaveIsReportedAndTheNextOneRecovers()
    {
        // The store is opened while the folder is still good; loading happens in the constructor,
        // so the obstacle must come afterwards to hit the save and not the load.
        using var store = new PreferencesStore(folder.Path);
        // A file where the folder should be: nothing can be written.
        Directory.Delete(folder.Path, recursive: true);
        File.WriteAllText(folder.Path, "in the way");

        store.SetInt("n", 1);
        store.Save();
        // Flush reports the failure through its result, and the durable counter stays at 0 because
        // it moves only for saves that reached the disk.
        Assert.False(store.Flush());
        Assert.Equal(0, store.DurableSaveCounter);
        Assert.Single(log.About("save 1 failed"));

        File.Delete(folder.Path);
        // The value is not set again: the failed save left it in memory, so a plain Save is enough
        // to write n = 1.
        store.Save();
        Assert.True(store.Flush());
        using var again = new PreferencesStore(folder.Path);
        Assert.Equal(1, again.GetInt("n"));
    }

    /// <summary>
    /// Covers the retry without a new Save call: the failed save stays pending, the problem text is
    /// raised once when writing starts to fail, and null is raised once when it works again.
    /// </summary>
    [Fact]
    public void AFailedSaveIsKeptAndTriedAgainUntilItIsWrittenAndTheProblemIsToldBothWays()
    {
        // With 50 ms between attempts, the 300 ms sleep below leaves room for several failures,
        // which makes the check for one log line meaningful.
        using var store = new PreferencesStore(folder.Path) { RetryDelay = TimeSpan.FromMilliseconds(50) };
        var told = new List<string?>();
        // The recovery is announced while the test thread is only polling, so the handler runs on
        // another thread and the list needs its lock.
        store.SaveProblemChanged += p => { lock (told) told.Add(p); };
        Directory.Delete(folder.Path, recursive: true);
        File.WriteAllText(folder.Path, "in the way");

        store.SetInt("n", 1);
        store.Save();
        Assert.False(store.Flush());
        Assert.Equal("the data folder cannot be written", store.SaveProblem);
        Thread.Sleep(300);
        // Tried again and again, but logged once.
        Assert.Single(log.About("save 1 failed"));
        Assert.Equal(0, store.DurableSaveCounter);

        // The disk comes back: the kept save is written with no new save asked for.
        File.Delete(folder.Path);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The bound is for a writer that never retries; a loaded disk only makes the wait longer.
        while (store.DurableSaveCounter < 1 && clock.ElapsedMilliseconds < 60_000) Thread.Sleep(10);
        Assert.Equal(1, store.DurableSaveCounter);
        Assert.Null(store.SaveProblem);
        // The exact two entries also prove that repeated failures do not raise the same problem
        // again.
        lock (told) Assert.Equal(["the data folder cannot be written", null], told);
        using var again = new PreferencesStore(folder.Path);
        Assert.Equal(1, again.GetInt("n"));
    }

    /// <summary>
    /// The first string selects a case in Damage and must match it exactly; the second is the start
    /// of the text after "rejected: ", so it may stop mid-phrase. Byte 56235 is where key 4097
    /// begins, counting from 0: the opening brace is 1 byte, 4096 entries take 10 bytes each for
    /// name, quotes, colon and comma (40960), and the numbers 0 to 4095 take 15274 digits.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "truncated" },
        { "payload byte changed", "bad checksum" },
        { "header counter changed", "bad checksum" },
        { "bytes appended", "unexpected bytes after the payload" },
        { "newer format", "newer format (version 2" },
        { "counter out of range", "save counter 9223372036854775807 out of range" },
        { "oversized", "too large" },
        { "valid envelope, bad JSON", "bad JSON" },
        { "valid envelope, too many keys", "bad JSON at byte 56235: more than 4096 keys" },
        { "empty", "empty" },
        { "not ours", "not a preferences file" },
        { "a folder in its place", "unreadable" },
    };

    /// <summary>
    /// Generation 2 is damaged and generation 1 sits in the backup, so loading n = 1 shows the
    /// fallback. The log must give the reason and the new name in one line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void ARejectedCurrentFileIsMovedAsideAndTheBackupIsLoaded(string damage, string reason)
    {
        SaveGenerations(1, 2);
        // Keeps the exact bytes left on disk, to show below that moving the file aside preserves
        // them; null means a folder was put there.
        byte[]? damaged = Damage(Current, damage);
        log.Clear();

        using var store = new PreferencesStore(folder.Path);

        Assert.Equal(PreferencesOrigin.Backup, store.Origin);
        Assert.Equal(1, store.GetInt("n"));
        Assert.Equal("generation 1", store.GetString("name"));
        var rejection = Assert.Single(log.About($"current file {Current} rejected"));
        Assert.True(rejection.Contains("rejected: " + reason, StringComparison.Ordinal), rejection);

        string aside = Assert.Single(CorruptFiles());
        Assert.StartsWith(PreferencesStore.DefaultFileName + ".corrupt-", aside);
        Assert.Contains("moved aside to " + aside, rejection);
        Assert.False(File.Exists(Current) || Directory.Exists(Current));
        if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(folder.File(aside)));
        else Assert.True(Directory.Exists(folder.File(aside)));
    }

    /// <summary>
    /// Each file gets a different kind of damage, so the two log lines can be told apart by reason
    /// and neither file can hide behind the other's rejection.
    /// </summary>
    [Fact]
    public void WithBothFilesBadTheStoreStartsEmptySaysSoAndKeepsBoth()
    {
        SaveGenerations(1, 2);
        Damage(Current, "truncated");
        Damage(Backup, "payload byte changed");
        log.Clear();

        using (var store = new PreferencesStore(folder.Path))
        {
            Assert.Equal(PreferencesOrigin.Fresh, store.Origin);
            Assert.False(store.HasKey("n"));
            Assert.Contains("truncated", Assert.Single(log.About($"current file {Current} rejected")));
            Assert.Contains("bad checksum", Assert.Single(log.About($"backup {Backup} rejected")));
            Assert.Single(log.About("starting with empty preferences in " + folder.Path));
            Assert.Equal(2, CorruptFiles().Length);

            store.SetInt("n", 9);
            store.Save();
            Assert.True(store.Flush());
        }

        // The first save after a fresh start has no good file to keep as a backup.
        Assert.False(File.Exists(Backup));
        // The rejected files were moved aside, so the new save is the only generation and must
        // load as the current file.
        using var again = new PreferencesStore(folder.Path);
        Assert.Equal(PreferencesOrigin.Current, again.Origin);
        Assert.Equal(9, again.GetInt("n"));
    }

    /// <summary>
    /// Opening and disposing the store is enough, because loading and its log lines belong to the
    /// constructor. The default file has its own wording, which must not appear for another name.
    /// </summary>
    [Fact]
    public void AStoreOfAnotherFileNamesItWhenItStartsEmpty()
    {
        using (new PreferencesStore(folder.Path, "hands.dat")) { }
        Assert.Single(log.About("starting with an empty hands.dat in " + folder.Path));
        Assert.Empty(log.About("starting with empty preferences"));
    }

    [Fact]
    public void AFirstStartCreatesTheFolderAndLogsWhyItIsEmpty()
    {
        // Two levels are missing, so the store has to create the parent as well as the folder
        // itself.
        string path = Path.Combine(folder.Path, "new", "data");

        using var store = new PreferencesStore(path);

        Assert.True(Directory.Exists(path));
        Assert.Equal(PreferencesOrigin.Fresh, store.Origin);
        Assert.Equal(0, store.SaveCounter);
        Assert.Single(log.About($"current file {Path.Combine(path, PreferencesStore.DefaultFileName)}: missing"));
        Assert.Single(log.About("starting with empty preferences in " + path));
    }

    /// <summary>
    /// A leftover temporary file is deleted, not loaded and not kept as a corrupt file, whichever
    /// of the two files it belonged to.
    /// </summary>
    [Fact]
    public void StaleTemporaryFilesAreRemovedAtStartUp()
    {
        SaveGenerations(1, 2);
        File.WriteAllText(Current + ".tmp", "half a save");
        File.WriteAllText(Backup + ".tmp", "half a backup");
        log.Clear();

        using var store = new PreferencesStore(folder.Path);

        Assert.Equal(PreferencesOrigin.Current, store.Origin);
        Assert.Equal(2, store.GetInt("n"));
        Assert.False(File.Exists(Current + ".tmp"));
        Assert.False(File.Exists(Backup + ".tmp"));
        // The message goes on with the full path, so the folder prefix matches the line of each
        // temporary file, giving two.
        Assert.Equal(2, log.About("removed the stale temporary file " + folder.Path).Count);
        Assert.Empty(CorruptFiles());
    }

    /// <summary>
    /// Eight corrupt files of this store compete here: seven dated January 2020 and the one made by
    /// this load. The newest five stay, so days 1 to 3 go; the file with another prefix is neither
    /// counted nor deleted.
    /// </summary>
    [Fact]
    public void OnlyTheNewestCorruptFilesAreKept()
    {
        SaveGenerations(1, 2);
        for (int day = 1; day <= 7; day++) File.WriteAllText(folder.File($"{PreferencesStore.DefaultFileName}.corrupt-2020010{day}T000000.000Z"), "old");
        File.WriteAllText(folder.File("something.else.corrupt-20000101T000000.000Z"), "not ours");
        Damage(Current, "truncated");

        using var store = new PreferencesStore(folder.Path);

        var kept = CorruptFiles();
        // The extra one is the foreign file, which the listing also matches.
        Assert.Equal(PreferencesStore.KeptCorruptFiles + 1, kept.Length);
        Assert.Contains("something.else.corrupt-20000101T000000.000Z", kept);
        // A timestamp such as 20200104T000000.000Z is 20 characters long, so the slice from the
        // 20th to the 12th character from the end is its 8-digit date.
        Assert.Equal(
            new[] { "20200104", "20200105", "20200106", "20200107" },
            kept.Where(k => k.Contains(".corrupt-2020")).Select(k => k[^20..^12]).ToArray());
        // The file made by this load carries the present date, so it is recognised by not being
        // from 2020.
        Assert.Single(kept, k => k.StartsWith(PreferencesStore.DefaultFileName + ".corrupt-2", StringComparison.Ordinal) && !k.Contains(".corrupt-2020"));
    }

    /// <summary>
    /// Limits are inclusive: a string of exactly the maximum length is stored and survives a
    /// reload, one character more is refused. Refusing at the setter leaves the other values
    /// saveable.
    /// </summary>
    [Fact]
    public void ValuesTheFileCouldNotHoldAreRefusedWhenSet()
    {
        string longest = new('x', PreferencesStore.MaxStringChars);
        using (var store = new PreferencesStore(folder.Path))
        {
            store.SetString("big", longest);
            store.SetString("too big", longest + "x");
            store.SetInt(new string('k', PreferencesStore.MaxKeyChars + 1), 1);
            Assert.False(store.HasKey("too big"));
            Assert.Single(log.About($"\"too big\" not set: {PreferencesStore.MaxStringChars + 1} characters"));
            Assert.Single(log.About($"a key of {PreferencesStore.MaxKeyChars + 1} characters was not set"));
            store.Save();
            Assert.True(store.Flush());
        }

        using var again = new PreferencesStore(folder.Path);
        Assert.Equal(PreferencesOrigin.Current, again.Origin);
        Assert.Equal(longest, again.GetString("big"));
    }

    /// <summary>
    /// The limit applies to adding keys, for ints and strings alike; overwriting k7 adds none, so
    /// it goes from 7 to 70 in a full store.
    /// </summary>
    [Fact]
    public void PastTheKeyLimitNewKeysAreRefusedWithALineAndKnownOnesStillChange()
    {
        using var store = new PreferencesStore(folder.Path);
        for (int i = 0; i < PreferencesStore.MaxKeys; i++) store.SetInt("k" + i, i);
        store.SetInt("one more", 1);
        store.SetString("and another", "x");
        store.SetInt("k7", 70);
        Assert.False(store.HasKey("one more") || store.HasKey("and another"));
        Assert.Equal(70, store.GetInt("k7"));
        Assert.Single(log.About($"\"one more\" not set: the store holds {PreferencesStore.MaxKeys} keys, the limit is {PreferencesStore.MaxKeys}"));
    }

    [Fact]
    public void SavingALargeStoreLeavesItsSerializingToTheWriter()
    {
        using var store = new PreferencesStore(folder.Path);
        string value = new('v', 900);
        for (int i = 0; i < 4000; i++) store.SetString("key" + i, value);
        // Mirrors the store's content so that serializing can be timed on this thread as the
        // yardstick for Save.
        var entries = Enumerable.Range(0, 4000).Select(i => new KeyValuePair<string, object>("key" + i, value)).ToArray();
        var caller = new List<double>();
        var serializing = new List<double>();
        // Measured in the thread's CPU time: on a busy machine the wall clock of a save also counts the
        // writer it wakes taking the caller's core.
        for (int run = 0; run < 7; run++)
        {
            double t0 = ThreadCpu.Ms();
            store.Save();
            caller.Add(ThreadCpu.Ms() - t0);
            // Waiting outside the timed part gives each run an idle writer to start from.
            Assert.True(store.Flush());
            t0 = ThreadCpu.Ms();
            PreferencesFile.SerializePayload(entries);
            serializing.Add(ThreadCpu.Ms() - t0);
        }
        // Of seven runs the element at index 3 is taken, so up to three slow outliers do not move
        // the result.
        double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
        // Serializing inside Save would put the ratio near 1; a quarter leaves room for the work
        // Save does on the caller's side.
        Assert.True(Median(caller) < 0.25 * Median(serializing),
            $"a save took {Median(caller):F2} ms of the calling thread's CPU; serializing the store takes {Median(serializing):F2} ms");
    }

    /// <summary>Damages a good preferences file in place; returns the bytes left there (null when a folder replaces it).</summary>
    private static byte[]? Damage(string path, string damage)
    {
        byte[] good = File.ReadAllBytes(path);
        // The header ends at the first newline, so the payload begins one byte later.
        int payloadStart = Array.IndexOf(good, (byte)'\n') + 1;
        // Encodes a payload with a matching header and checksum, so that the reader gets past
        // those checks and rejects the file for what is inside. The counter 7 is arbitrary.
        byte[] Envelope(byte[] payload, int version = 1) => PreferencesFile.Encode(7, payload, version);
        byte[] payload = good[payloadStart..];

        byte[] bad;
        switch (damage)
        {
            case "truncated":
                // Keeps the header whole and drops the last half of the payload: a 30-byte payload
                // loses 15.
                bad = good[..(good.Length - payload.Length / 2)];
                break;
            case "payload byte changed":
                bad = (byte[])good.Clone();
                // Flipping one bit always changes the byte and keeps the length, so only the
                // checksum can notice.
                bad[payloadStart + payload.Length / 2] ^= 0x01;
                break;
            case "header counter changed":
                // "TARNEEB-PREFS 1 <counter> ...": the counter starts after the second space.
                bad = (byte[])good.Clone();
                // The prefix is 16 characters long, so index 16 is the counter's first digit. The
                // saves here are numbered 1 or 2, so a 9 is always a change, and the checksum must
                // cover the header to catch it.
                bad["TARNEEB-PREFS 1 ".Length] = (byte)'9';
                break;
            case "bytes appended":
                bad = [.. good, .. "\n{}"u8.ToArray()];
                break;
            case "newer format":
                bad = Envelope(payload, version: 2);
                break;
            case "counter out of range":
                bad = PreferencesFile.Encode(long.MaxValue, payload);
                break;
            case "oversized":
                bad = new byte[PreferencesFile.MaxFileBytes + 1];
                // The good file stays at the front and zeros fill the rest, one byte past the
                // limit; the size must be the reason given, not the trailing bytes.
                good.CopyTo(bad, 0);
                break;
            case "valid envelope, bad JSON":
                bad = Envelope(Encoding.UTF8.GetBytes("{\"n\":1,\"name\":"));
                break;
            case "valid envelope, too many keys":
                // One key more than allowed. The five-digit names keep every key the same length,
                // which the byte position expected in Damages depends on.
                bad = Envelope(PreferencesFile.SerializePayload(Enumerable.Range(0, PreferencesFile.MaxKeys + 1)
                    .Select(i => new KeyValuePair<string, object>($"k{i:D5}", i))));
                break;
            case "empty":
                bad = [];
                break;
            case "not ours":
                bad = Encoding.UTF8.GetBytes("n=1\nname=generation 2\n");
                break;
            case "a folder in its place":
                File.Delete(path);
                // The folder is given content, so moving it aside has to work for one that is not
                // empty.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return null;
            default:
                // A name in Damages without a case here fails its test instead of passing with an
                // undamaged file.
                throw new ArgumentException(damage);
        }
        File.WriteAllBytes(path, bad);
        return bad;
    }
}
