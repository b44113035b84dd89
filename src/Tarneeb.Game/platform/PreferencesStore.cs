using System.Diagnostics;
using System.Globalization;

namespace Tarneeb.Platform;

/// <summary>
/// The preferences store on disk: one file in the data folder (see <see cref="PreferencesFile"/> for
/// its format) plus the previous good file as a backup generation.
/// <para>
/// Saving: <see cref="Save"/> serializes a snapshot on the caller's (frame) thread and hands it to one
/// background writer, which holds only the latest snapshot and writes in order: temporary file in the
/// same folder, flushed to disk, the current file kept as the backup, the temporary file renamed over
/// the current one, the folder synced. The current file is never deleted first, so a kill at any point
/// leaves the previous or the new save, never a mix.
/// </para>
/// <para>
/// Loading (in the constructor): the current file, else the backup, else empty. Each rejection is one
/// log line, and a rejected file is moved aside as <c>*.corrupt-&lt;utc time&gt;</c> (the newest
/// <see cref="KeptCorruptFiles"/> are kept). Nothing here throws on a disk problem: it logs and goes on.
/// </para>
/// </summary>
public sealed class PreferencesStore : IPreferences, IDisposable
{
    public const string DefaultFileName = "preferences.dat";

    /// <summary>How many moved-aside files are kept; older ones are deleted.</summary>
    public const int KeptCorruptFiles = 5;

    /// <summary>Longest key and longest string value kept; longer ones are refused with a log line.</summary>
    public const int MaxKeyChars = PreferencesFile.MaxKeyChars;

    public const int MaxStringChars = PreferencesFile.MaxStringChars;

    /// <summary>Most keys held; a new key past it is refused with a log line.</summary>
    public const int MaxKeys = PreferencesFile.MaxKeys;

    private const string Tag = "PreferencesStore: ";
    private const string CorruptMarker = ".corrupt-";

    private readonly Dictionary<string, object> values;

    // Guards the writer's slot and counters.
    private readonly object gate = new();

    // One file write at a time (the writer thread, or the caller after Drain).
    private readonly object writeGate = new();

    private Snapshot? pending;

    // Saves asked for while held (see HoldSaves); guarded by gate.
    private int holds;
    private bool saveWanted;

    // Stores whose saves queued before one of this store's reach the disk first (see WriteAfter).
    private PreferencesStore[] writtenAfter = [];
    private long queued;
    private long finished;
    private long durable;
    private Thread? writer;
    private bool stopping;
    private bool drained;

    // Whether the file at FilePath is one we read or wrote whole, so it may become the backup.
    private bool currentIsGood;

    // The backup file's values, read once (see GetBackupString).
    private bool backupRead;
    private Dictionary<string, object>? backupValues;

    /// <summary>Opens (and loads) the store in <paramref name="folder"/>, creating the folder if needed.</summary>
    public PreferencesStore(string folder, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (fileName.IndexOfAny(['/', '\\']) >= 0 || fileName is "." or "..")
            throw new ArgumentException("a file name, not a path", nameof(fileName));

        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        BackupPath = FilePath + ".bak";
        values = new Dictionary<string, object>(StringComparer.Ordinal);

        try
        {
            DataFolder.CreatePrivate(Folder);
        }
        catch (Exception e) when (IsDiskError(e))
        {
            Log.Line($"{Tag}cannot create the folder {Folder}: {e.Message}");
        }
        RemoveStaleTemporaryFiles();
        LoadedSaveCounter = Load(out var origin);
        Origin = origin;
        // A damaged backup beside a good file is found now, kept aside and logged, not replaced unseen.
        lock (writeGate) ReadBackupOnce();
        queued = finished = durable = LoadedSaveCounter;
    }

    public string Folder { get; }

    /// <summary>The current file.</summary>
    public string FilePath { get; }

    /// <summary>The previous good file.</summary>
    public string BackupPath { get; }

    private string TempPath => FilePath + ".tmp";
    private string BackupTempPath => BackupPath + ".tmp";

    /// <summary>Which file the values came from at start-up.</summary>
    public PreferencesOrigin Origin { get; }

    /// <summary>The save counter of the loaded file; 0 when the store started empty.</summary>
    public long LoadedSaveCounter { get; }

    /// <summary>The counter of the latest <see cref="Save"/> (each save counts one up from the loaded file's).</summary>
    public long SaveCounter
    {
        get { lock (gate) return queued; }
    }

    /// <summary>The counter of the latest save known to be on disk.</summary>
    public long DurableSaveCounter
    {
        get { lock (gate) return durable; }
    }

    /// <summary>
    /// Raised on the writing thread once a save is durable, with its counter and how long the write took.
    /// Saves overtaken by a later one before the writer reached them are never written and never raised.
    /// </summary>
    public event Action<long, TimeSpan>? Written;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (values) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (values) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        if (!AcceptKey(key)) return;
        lock (values)
        {
            if (!RoomFor(key)) return;
            values[key] = value;
        }
    }

    /// <summary>A string longer than <see cref="MaxStringChars"/> is refused (logged), so memory never holds what the file could not.</summary>
    public void SetString(string key, string value)
    {
        if (!AcceptKey(key)) return;
        if (value == null)
        {
            Log.Line($"{Tag}\"{key}\" not set: the value is null");
            return;
        }
        if (value.Length > MaxStringChars)
        {
            Log.Line($"{Tag}\"{key}\" not set: {value.Length} characters, the limit is {MaxStringChars}");
            return;
        }
        lock (values)
        {
            if (!RoomFor(key)) return;
            values[key] = value;
        }
    }

    // Caller holds the values' lock.
    private bool RoomFor(string key)
    {
        if (values.Count < MaxKeys || values.ContainsKey(key)) return true;
        Log.Line($"{Tag}\"{key}\" not set: the store holds {values.Count} keys, the limit is {MaxKeys}");
        return false;
    }

    /// <summary>
    /// The value in the backup file as it was at start-up (read on first use, and before the first save
    /// replaces it): what the player had one save earlier, for a value the current file holds but the
    /// game cannot use. Null when the backup is missing, damaged or lacks the key.
    /// </summary>
    public string? GetBackupString(string key)
    {
        lock (writeGate)
        {
            ReadBackupOnce();
            return backupValues != null && backupValues.TryGetValue(key, out var v) && v is string s ? s : null;
        }
    }

    // Caller holds writeGate.
    private void ReadBackupOnce()
    {
        if (backupRead) return;
        backupRead = true;
        // Loaded from the backup already: the values in memory are the backup's.
        if (Origin != PreferencesOrigin.Current) return;
        if (!File.Exists(BackupPath) && !Directory.Exists(BackupPath) && DataFile.NotRegularKind(BackupPath) == null) return;
        if (TryLoad(BackupPath, "backup", out _, out var loaded, quiet: true)) backupValues = loaded;
    }

    public bool HasKey(string key)
    {
        lock (values) return key != null && values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (values) values.Remove(key);
    }

    /// <summary>
    /// Snapshots the values and queues them for writing; returns at once. The snapshot is a copy of the
    /// entries (keys and values are immutable), so the caller's (frame) thread never serializes the
    /// store; the writer does. After <see cref="Drain"/> the snapshot is written before this returns instead.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            if (holds > 0)
            {
                saveWanted = true;
                return;
            }
        }
        KeyValuePair<string, object>[] entries;
        lock (values) entries = values.ToArray();
        // Taken after the entries: whatever the others queued before this save is on their disk first.
        var after = writtenAfter.Select(o => (o, o.SaveCounter)).ToArray();

        lock (gate)
        {
            if (!drained)
            {
                // A newer save replaces the pending one, and its waits cover the older one's.
                pending = new Snapshot(++queued, entries, after);
                if (writer == null) StartWriter();
                Monitor.PulseAll(gate);
                return;
            }
        }

        lock (writeGate)
        {
            long counter;
            lock (gate) counter = ++queued;
            WaitForEarlier(after);
            bool ok = Write(counter, entries, out var elapsed);
            Complete(counter, ok, elapsed);
        }
    }

    /// <summary>
    /// Until <see cref="ReleaseSaves"/>, <see cref="Save"/> only notes that a save is wanted, so what one
    /// event changes reaches the disk in one file, never part of it in a file of its own. Holds nest;
    /// <see cref="Drain"/> ends them.
    /// </summary>
    public void HoldSaves()
    {
        // After Drain every save is written at once, as the game is leaving.
        lock (gate) if (!drained) holds++;
    }

    /// <summary>Ends one <see cref="HoldSaves"/>; the last one makes the save wanted meanwhile.</summary>
    public void ReleaseSaves()
    {
        bool save;
        lock (gate)
        {
            if (holds == 0) return;
            holds--;
            save = holds == 0 && saveWanted;
            if (save) saveWanted = false;
        }
        if (save) Save();
    }

    /// <summary>
    /// From now on each save of this store is written only once every save queued before it on
    /// <paramref name="earlier"/> has been written (or has failed; a store that keeps failing delays
    /// this one by at most <see cref="EarlierWaitLimit"/>): this file is never ahead of theirs.
    /// </summary>
    public void WriteAfter(params PreferencesStore[] earlier)
    {
        if (earlier.Contains(this)) throw new ArgumentException("a store cannot wait for itself", nameof(earlier));
        writtenAfter = [.. earlier];
    }

    /// <summary>The longest a save waits for the saves of the stores it is written after.</summary>
    public static readonly TimeSpan EarlierWaitLimit = TimeSpan.FromSeconds(10);

    private static void WaitForEarlier((PreferencesStore store, long counter)[] after)
    {
        foreach (var (store, counter) in after) store.WaitFinished(counter, EarlierWaitLimit);
    }

    // Until save `counter` of this store has been written or has failed (or a newer one has), or the time is up.
    private void WaitFinished(long counter, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        lock (gate)
        {
            while (finished < counter && (writer is { IsAlive: true } || pending != null))
            {
                int wait = (int)Math.Max(0, (limit - clock.Elapsed).TotalMilliseconds);
                if (wait == 0 || !Monitor.Wait(gate, wait)) return;
            }
        }
    }

    /// <summary>
    /// Waits until every save queued before this call has been written (or failed). True when the latest
    /// one is durable; false when its write failed or the wait timed out. Not for use inside <see cref="Written"/>.
    /// </summary>
    public bool Flush(int millisecondsTimeout = Timeout.Infinite)
    {
        var clock = Stopwatch.StartNew();
        lock (gate)
        {
            long target = queued;
            while (finished < target && writer is { IsAlive: true })
            {
                int wait = millisecondsTimeout == Timeout.Infinite
                    ? Timeout.Infinite
                    : (int)Math.Max(0, millisecondsTimeout - clock.ElapsedMilliseconds);
                if (wait == 0 || !Monitor.Wait(gate, wait)) return durable >= target;
            }
            return durable >= target;
        }
    }

    /// <summary>
    /// For exit: writes the pending save, stops the writer, and from then on makes every
    /// <see cref="Save"/> write at once. True when everything saved is durable.
    /// </summary>
    public bool Drain(int millisecondsTimeout = 10_000)
    {
        Thread? thread;
        bool wanted;
        lock (gate)
        {
            drained = true;
            stopping = true;
            Monitor.PulseAll(gate);
            thread = writer;
            wanted = saveWanted;
            holds = 0;
            saveWanted = false;
        }
        bool ok = Flush(millisecondsTimeout);
        if (thread != null)
        {
            thread.Join(ok ? 1000 : 0);
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        }
        // A save held back for an event that never finished is written rather than lost (after the
        // writer's, so an older save never lands on it).
        if (wanted && (thread == null || !thread.IsAlive))
        {
            Save();
            ok = DurableSaveCounter >= SaveCounter;
        }
        if (!ok) Log.Line($"{Tag}save {SaveCounter} is not on disk at exit");
        return ok;
    }

    public void Dispose() => Drain();

    /// <summary>
    /// For a reader that finds the loaded values damaged in a way the file format cannot see: moves
    /// the current file aside as a rejected one (logged with the reason); the values in memory stay,
    /// and the next save writes a new file.
    /// </summary>
    public void SetAside(string reason)
    {
        lock (writeGate)
        {
            if (!File.Exists(FilePath)) return;
            // The damaged file must not become the backup of the next save.
            currentIsGood = false;
            Reject(FilePath, "current file", reason);
        }
    }

    private void StartWriter()
    {
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "preferences writer" };
        writer.Start();
        // A host that forgets to drain still gets its last save written on a normal exit.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Drain(5000);

    private void WriterLoop()
    {
        while (true)
        {
            Snapshot job;
            lock (gate)
            {
                while (pending == null && !stopping) Monitor.Wait(gate);
                if (pending == null) return;
                job = pending;
                pending = null;
            }
            WaitForEarlier(job.After);
            bool ok;
            TimeSpan elapsed;
            lock (writeGate) ok = Write(job.Counter, job.Entries, out elapsed);
            Complete(job.Counter, ok, elapsed);
            if (ok) continue;
            // A failed save is kept and tried again until it is written or a newer one replaces it.
            lock (gate)
            {
                if (stopping) continue;
                pending ??= job;
                Monitor.Wait(gate, RetryDelay);
            }
        }
    }

    /// <summary>Asked (on the writer's thread) before each write: null lets it go on, a reason makes the save fail with it (see <see cref="DataFolderLock.Guard"/>).</summary>
    public Func<string?>? WriteGuard { get; set; }

    /// <summary>How long the writer waits before it tries a failed save again.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Why saves are failing now (short, for the player: "the disk is full"); null while they succeed.</summary>
    public string? SaveProblem => saveProblem;

    /// <summary>Raised on the writing thread when saves start failing (with the reason) and when they succeed again (null).</summary>
    public event Action<string?>? SaveProblemChanged;

    private volatile string? saveProblem;
    private string lastFailure = "";

    private void ReportHealth(string? problem, long counter)
    {
        Log.Line(problem == null ? $"{Tag}save {counter} written: saving works again" : $"{Tag}saves are failing: {problem}; trying again every {RetryDelay.TotalSeconds:0.#} s");
        try
        {
            SaveProblemChanged?.Invoke(problem);
        }
        catch (Exception e)
        {
            Log.Line($"{Tag}a listener of the save state failed: {e.Message}");
        }
    }

    public const string DiskFull = "the disk is full", DiskReadOnly = "the disk is read-only",
        FolderForbidden = "the data folder may not be written", FolderUnwritable = "the data folder cannot be written",
        TooLarge = "the preferences have grown too large", FolderTaken = DataFolderLock.FolderTaken;

    /// <summary>Every reason <see cref="SaveProblem"/> can give.</summary>
    public static readonly string[] SaveProblems = [DiskFull, DiskReadOnly, FolderForbidden, FolderUnwritable, TooLarge, FolderTaken];

    /// <summary>The player's words for a disk error.</summary>
    private static string ShortReason(Exception e)
    {
        string m = e.Message;
        if (m.Contains("No space left", StringComparison.OrdinalIgnoreCase) || m.Contains("quota", StringComparison.OrdinalIgnoreCase)) return DiskFull;
        if (m.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return DiskReadOnly;
        if (e is UnauthorizedAccessException) return FolderForbidden;
        return FolderUnwritable;
    }

    private void Complete(long counter, bool ok, TimeSpan elapsed)
    {
        string? problem = ok ? null : lastFailure;
        bool changed;
        lock (gate)
        {
            if (counter > finished) finished = counter;
            if (ok && counter > durable) durable = counter;
            // Before the waiters wake, so a Flush that returns false finds the reason set.
            changed = problem != saveProblem;
            saveProblem = problem;
            Monitor.PulseAll(gate);
        }
        if (changed) ReportHealth(problem, counter);
        if (!ok) return;
        try
        {
            Written?.Invoke(counter, elapsed);
        }
        catch (Exception e)
        {
            Log.Line($"{Tag}a listener of save {counter} failed: {e.Message}");
        }
    }

    // Caller holds writeGate.
    private bool Write(long counter, KeyValuePair<string, object>[] entries, out TimeSpan elapsed)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            byte[] file = PreferencesFile.Encode(counter, PreferencesFile.SerializePayload(entries));
            if (file.Length > PreferencesFile.MaxFileBytes)
            {
                Log.Line($"{Tag}save {counter} not written: {file.Length} bytes, the limit is {PreferencesFile.MaxFileBytes}");
                lastFailure = TooLarge;
                elapsed = clock.Elapsed;
                return false;
            }
            if (WriteGuard?.Invoke() is { } refused)
            {
                if (refused != saveProblem) Log.Line($"{Tag}save {counter} not written: {refused}");
                lastFailure = refused;
                elapsed = clock.Elapsed;
                return false;
            }
            // A folder removed during play is made anew as it was first made: the user's alone.
            DataFolder.CreatePrivate(Folder);
            using (var stream = DataFile.Open(TempPath, FileMode.Create, FileAccess.Write))
            {
                stream.Write(file);
                stream.Flush(flushToDisk: true);
            }
            if (currentIsGood)
            {
                ReadBackupOnce();
                KeepBackup();
            }
            PosixFile.Replace(TempPath, FilePath);
            currentIsGood = true;
            PosixFile.SyncFolder(Folder);
            elapsed = clock.Elapsed;
            return true;
        }
        catch (Exception e) when (IsDiskError(e))
        {
            string reason = ShortReason(e);
            // Retries of one failure are logged once, when it starts.
            if (reason != saveProblem) Log.Line($"{Tag}save {counter} failed: {e.Message}");
            lastFailure = reason;
            TryDelete(TempPath);
            elapsed = clock.Elapsed;
            return false;
        }
    }

    // The current file becomes the backup by a second name (no copy), swapped in by rename.
    private void KeepBackup()
    {
        try
        {
            if (!File.Exists(FilePath)) return;
            // Something else in the backup's place (a folder, a FIFO) would fail every save: kept aside once.
            string? kind = Directory.Exists(BackupPath) ? "a folder" : DataFile.NotRegularKind(BackupPath);
            if (kind != null) Reject(BackupPath, "backup", $"not a regular file ({kind} is in its place)");
            TryDelete(BackupTempPath);
            try
            {
                PosixFile.HardLink(FilePath, BackupTempPath);
            }
            catch (IOException)
            {
                // A file system without hard links: copy, and make the copy durable before it counts.
                byte[] bytes = DataFile.ReadAllBytes(FilePath);
                using var copy = DataFile.Open(BackupTempPath, FileMode.Create, FileAccess.Write);
                copy.Write(bytes);
                copy.Flush(flushToDisk: true);
            }
            PosixFile.Replace(BackupTempPath, BackupPath);
            backupFailure = null;
        }
        catch (Exception e) when (IsDiskError(e))
        {
            // The new save matters more than the backup: go on without it. One line until it works again.
            if (backupFailure != e.Message) Log.Line($"{Tag}could not keep the backup: {e.Message}");
            backupFailure = e.Message;
            TryDelete(BackupTempPath);
        }
    }

    // The last reason the backup could not be kept (writer thread only).
    private string? backupFailure;

    private long Load(out PreferencesOrigin origin)
    {
        if (TryLoad(FilePath, "current file", out long counter, out var loaded, quiet: false))
        {
            origin = PreferencesOrigin.Current;
            currentIsGood = true;
        }
        else if (TryLoad(BackupPath, "backup", out counter, out loaded, quiet: false))
        {
            origin = PreferencesOrigin.Backup;
        }
        else
        {
            // A store of another file (the hand history, the statistics) names it, so that its fresh
            // start is never read as the preferences' own.
            string name = Path.GetFileName(FilePath);
            Log.Line(name == DefaultFileName ? $"{Tag}starting with empty preferences in {Folder}" : $"{Tag}starting with an empty {name} in {Folder}");
            origin = PreferencesOrigin.Fresh;
            return 0;
        }
        foreach (var (key, value) in loaded) values[key] = value;
        return counter;
    }

    // Quiet: a good file is not announced (the backup checked beside a loaded current file).
    private bool TryLoad(string path, string label, out long counter, out Dictionary<string, object> loaded, bool quiet)
    {
        counter = 0;
        loaded = [];
        try
        {
            if (Directory.Exists(path)) return Reject(path, label, "unreadable (a folder is in its place)");
            // A pipe or a device reports length 0, and opening it could block: never "empty", never opened.
            if (DataFile.NotRegularKind(path) is { } kind) return Reject(path, label, $"not a regular file ({kind} is in its place)");
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Log.Line($"{Tag}{label} {path}: missing");
                return false;
            }
            if (info.Length == 0) return Reject(path, label, "empty");
            if (info.Length > PreferencesFile.MaxFileBytes)
                return Reject(path, label, $"too large ({info.Length} bytes, the limit is {PreferencesFile.MaxFileBytes})");

            byte[]? data;
            try
            {
                data = ReadAtMost(path, PreferencesFile.MaxFileBytes);
            }
            catch (Exception e) when (IsDiskError(e))
            {
                return Reject(path, label, $"unreadable ({e.Message})");
            }
            if (data == null) return Reject(path, label, $"too large (over {PreferencesFile.MaxFileBytes} bytes)");
            if (!PreferencesFile.TryDecode(data, out counter, out loaded, out string reason)) return Reject(path, label, reason);

            if (!quiet) Log.Line($"{Tag}loaded save {counter} ({loaded.Count} keys) from the {label} {path}");
            return true;
        }
        catch (Exception e) when (IsDiskError(e))
        {
            return Reject(path, label, $"unreadable ({e.Message})");
        }
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="limit"/> (it may grow after the size check).</summary>
    private static byte[]? ReadAtMost(string path, long limit) => DataFile.ReadAtMost(path, limit);

    // Always false, so TryLoad can return it.
    private bool Reject(string path, string label, string reason)
    {
        string fate;
        try
        {
            fate = "moved aside to " + Path.GetFileName(MoveAside(path));
        }
        catch (Exception e) when (IsDiskError(e))
        {
            fate = "could not move it aside: " + e.Message;
        }
        Log.Line($"{Tag}{label} {path} rejected: {reason}; {fate}");
        return false;
    }

    private string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        string target = path + CorruptMarker + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}{CorruptMarker}{stamp}-{n}";

        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        PruneCorruptFiles();
        return target;
    }

    private void PruneCorruptFiles()
    {
        string prefix = Path.GetFileName(FilePath);
        var files = Directory.EnumerateFiles(Folder, prefix + "*" + CorruptMarker + "*")
            .Select(p => (path: p, stamp: StampOf(p)))
            .OrderByDescending(f => f.stamp, StringComparer.Ordinal)
            .Skip(KeptCorruptFiles);
        foreach (var (path, _) in files) TryDelete(path);
    }

    private static string StampOf(string path)
    {
        string name = Path.GetFileName(path);
        return name[(name.LastIndexOf(CorruptMarker, StringComparison.Ordinal) + CorruptMarker.Length)..];
    }

    private void RemoveStaleTemporaryFiles()
    {
        foreach (string path in new[] { TempPath, BackupTempPath })
        {
            try
            {
                if (!File.Exists(path)) continue;
                File.Delete(path);
                Log.Line($"{Tag}removed the stale temporary file {path}");
            }
            catch (Exception e) when (IsDiskError(e))
            {
                Log.Line($"{Tag}could not remove the stale temporary file {path}: {e.Message}");
            }
        }
    }

    private bool AcceptKey(string key)
    {
        if (key == null)
        {
            Log.Line($"{Tag}a value with a null key was not set");
            return false;
        }
        if (key.Length > MaxKeyChars)
        {
            Log.Line($"{Tag}a key of {key.Length} characters was not set, the limit is {MaxKeyChars}");
            return false;
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsDiskError(e))
        {
            // Left for the start-up sweep.
        }
    }

    private static bool IsDiskError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private sealed record Snapshot(long Counter, KeyValuePair<string, object>[] Entries, (PreferencesStore store, long counter)[] After);
}
