using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Tarneeb.Platform;

namespace Tarneeb.Server.Storage;

/// <summary>
/// The group commit of the tables' writes. Each write is appended to the folder's journal
/// (<c>journal-NNNNNNNNNN.log</c>) and waits for the one flush to disk (fsync) that covers it: the
/// writes that arrive while a flush runs go together in the next, so a thousand tables cost a few
/// hundred flushes a second, not a thousand files' worth. A write completes only once its record is on
/// disk. A table's first record in a journal file holds its whole state, the later ones what changed
/// (the bytes between the state's common beginning and end with the one before).
///
/// The tables' own files (<see cref="TableFile"/>, unchanged) are brought up to date behind the
/// journal: when a journal file is full the next one starts, the tables whose last record is in the
/// full one have their files written (temporary file, flushed, renamed, folder flushed), and the
/// full one is deleted. At start, before anything is read, the journal is folded into the files the
/// same way and removed, so the folder then holds files alone, as the loader has always read them.
/// A record cut short by a kill, or damaged, ends the journal's reading there; nothing after it
/// was ever acknowledged.
/// </summary>
public sealed class TableJournal : IDisposable
{
    public const string Prefix = "journal-";
    public const string Suffix = ".log";
    private const string Magic = "TARNEEB-JOURNAL";
    private const int Format = 1;
    private const int MaxHeaderBytes = 512;

    private readonly string folder;
    private readonly ILogger logger;
    private readonly long segmentLimit;
    private readonly ConcurrentDictionary<string, Slot> slots = new(StringComparer.Ordinal);
    private readonly object queueGate = new();
    private List<Pending> queue = new();
    private readonly Thread committer;
    private readonly Thread checkpointer;
    private readonly object sealedGate = new();
    private readonly Queue<long> sealedSegments = new();
    private volatile bool stopping;

    private FileStream? segment;
    private long segmentNumber;
    private long segmentBytes;
    private bool rotateNext;
    private long batchNumber;

    /// <summary>Flushes to disk so far (a measuring aid).</summary>
    public long flushes => Interlocked.Read(ref flushCount);

    /// <summary>Records committed so far.</summary>
    public long records => Interlocked.Read(ref recordCount);

    private long flushCount;
    private long recordCount;

    /// <summary>What the journal knows of one table's file: its last committed state, while the file may lag behind it.</summary>
    public sealed class Slot(string name)
    {
        public readonly string name = name;
        public readonly object fileGate = new();
        public string grainId = "";
        public byte[]? payload;
        public int length;
        public long etag;
        public bool cleared;

        /// <summary>Writes asked and not yet committed or refused: a slot with any is never let go.</summary>
        public int pending;

        /// <summary>Let go by the journal: a writer that finds it so asks for the name's slot again.</summary>
        public bool removed;

        /// <summary>The batch its last record was encoded in: a second record of one batch is written whole.</summary>
        public long batch;

        /// <summary>The journal file of the last record; 0: none in any file not yet folded in.</summary>
        public long segment;

        /// <summary>The state the table's file holds (its etag; -1 unknown), so that a fold writes only what changed.</summary>
        public long fileEtag = -1;
    }

    private readonly record struct Pending(Slot slot, byte[]? payload, int length, long etag, string grainId, TaskCompletionSource done);

    public TableJournal(string folder, ILogger logger, long segmentLimit = 32L << 20)
    {
        this.folder = folder;
        this.logger = logger;
        this.segmentLimit = segmentLimit;
        var found = Directory.EnumerateFiles(folder, Prefix + "*" + Suffix).Select(p => (path: p, number: NumberOf(p))).Where(s => s.number > 0).OrderBy(s => s.number).ToList();
        if (found.Count > 0) Recover(found);
        segmentNumber = found.Count > 0 ? found[^1].number : 0;
        OpenNext();
        committer = new Thread(Commit) { IsBackground = true, Name = "Tarneeb journal" };
        checkpointer = new Thread(Fold) { IsBackground = true, Name = "Tarneeb journal fold" };
        committer.Start();
        checkpointer.Start();
    }

    /// <summary>The slot of a table's file, made when first asked, held for one write until <see cref="append"/>'s task ends.</summary>
    public Slot holdFor(string name)
    {
        while (true)
        {
            var slot = slots.GetOrAdd(name, n => new Slot(n));
            lock (slot)
            {
                if (slot.removed) continue;
                slot.pending++;
                return slot;
            }
        }
    }

    /// <summary>The count of a state made where none is: 1, or one past the count of a state cleared in this run.</summary>
    public static long etagAfterClear(Slot slot)
    {
        lock (slot) return slot.cleared ? slot.etag + 1 : 1;
    }

    /// <summary>Lets go of a slot held for a write that was not asked after all.</summary>
    public void release(Slot slot)
    {
        lock (slot) slot.pending--;
    }

    public bool TryGetSlot(string name, out Slot slot) => slots.TryGetValue(name, out slot!);

    /// <summary>The tables written in this run, each with whether its latest state on disk is a table or its end.</summary>
    public List<(string grainId, bool stored)> written()
    {
        var found = new List<(string, bool)>();
        foreach (var slot in slots.Values)
            lock (slot)
                if (slot.grainId.Length > 0) found.Add((slot.grainId, !slot.cleared));
        return found;
    }

    /// <summary>
    /// Appends the table's new state (null: the table is gone); completes once it is on disk. The payload is
    /// an array of <see cref="ArrayPool{T}.Shared"/>, the journal's from here on: it goes back to the pool.
    /// </summary>
    public Task append(Slot slot, string grainId, long etag, byte[]? payload, int length)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (queueGate)
        {
            if (stopping)
            {
                lock (slot) slot.pending--;
                throw new ObjectDisposedException(nameof(TableJournal));
            }
            queue.Add(new Pending(slot, payload, length, etag, grainId, done));
            if (queue.Count == 1) Monitor.Pulse(queueGate);
        }
        return done.Task;
    }

    /// <summary>The table's last committed state, when the journal holds it; a copy.</summary>
    public static bool TryLatest(Slot slot, out long etag, out string grainId, out byte[]? payload)
    {
        lock (slot)
        {
            etag = slot.etag;
            grainId = slot.grainId;
            payload = null;
            if (slot.cleared) return true;
            if (slot.payload == null) return false;
            payload = slot.payload.AsSpan(0, slot.length).ToArray();
            return true;
        }
    }

    // ---- the committer

    private void Commit()
    {
        var buffer = new ArrayBufferWriter<byte>(1 << 20);
        var batch = new List<Pending>();
        while (true)
        {
            lock (queueGate)
            {
                while (queue.Count == 0 && !stopping) Monitor.Wait(queueGate);
                if (queue.Count == 0) return;
                (batch, queue) = (queue, batch);
            }
            try
            {
                if (rotateNext || segmentBytes >= segmentLimit) Rotate();
                buffer.ResetWrittenCount();
                batchNumber++;
                foreach (var item in batch) Encode(buffer, item);
                segment!.Write(buffer.WrittenSpan);
                segment.Flush(flushToDisk: true);
                segmentBytes += buffer.WrittenCount;
                Interlocked.Increment(ref flushCount);
                Interlocked.Add(ref recordCount, batch.Count);
                foreach (var item in batch) Committed(item);
                foreach (var item in batch) item.done.SetResult();
            }
            catch (Exception e)
            {
                // What this file holds past the last flush is unknown: the next batch starts a new file,
                // where every table's first record is whole again.
                rotateNext = true;
                logger.LogError("journal: a write failed ({Message}); {Count} table writes refused", e.Message, batch.Count);
                foreach (var item in batch)
                {
                    lock (item.slot) item.slot.pending--;
                    if (item.payload != null) ArrayPool<byte>.Shared.Return(item.payload);
                    item.done.TrySetException(e);
                }
            }
            batch.Clear();
        }
    }

    private void Encode(ArrayBufferWriter<byte> buffer, Pending item)
    {
        var slot = item.slot;
        char kind;
        int prefix = 0, suffix = 0;
        ReadOnlySpan<byte> body;
        lock (slot)
        {
            var next = item.payload.AsSpan(0, item.payload == null ? 0 : item.length);
            if (item.payload == null)
            {
                kind = 'C';
                body = [];
            }
            // A change is told against the state before it in this file; a table that writes twice in one batch
            // (its table waits for each write, so it should not) has its second record written whole.
            else if (slot.segment == segmentNumber && slot.payload != null && !slot.cleared && slot.batch != batchNumber)
            {
                var before = slot.payload.AsSpan(0, slot.length);
                prefix = before.CommonPrefixLength(next);
                int most = Math.Min(before.Length, next.Length) - prefix;
                while (suffix < most && before[before.Length - 1 - suffix] == next[next.Length - 1 - suffix]) suffix++;
                kind = 'D';
                body = next[prefix..(next.Length - suffix)];
            }
            else
            {
                kind = 'F';
                body = next;
            }
            slot.batch = batchNumber;
            WriteRecord(buffer, slot.name, kind, item.etag, prefix, suffix, kind == 'F' ? item.grainId : null, body);
        }
    }

    private void Committed(Pending item)
    {
        var slot = item.slot;
        lock (slot)
        {
            slot.pending--;
            slot.etag = item.etag;
            slot.segment = segmentNumber;
            slot.grainId = item.grainId;
            if (item.payload == null)
            {
                slot.cleared = true;
                slot.payload = null;
                slot.length = 0;
                return;
            }
            slot.cleared = false;
            // The slot keeps one buffer of its own, a little larger than the state: a match's state grows by a few bytes an event.
            if (slot.payload == null || slot.payload.Length < item.length) slot.payload = new byte[item.length + item.length / 4 + 64];
            item.payload.AsSpan(0, item.length).CopyTo(slot.payload);
            slot.length = item.length;
            ArrayPool<byte>.Shared.Return(item.payload);
        }
    }

    private void Rotate()
    {
        rotateNext = false;
        long full = segmentNumber;
        OpenNext();
        lock (sealedGate)
        {
            sealedSegments.Enqueue(full);
            Monitor.Pulse(sealedGate);
        }
    }

    // A new journal file, its name flushed into the folder before any record in it is counted on.
    private void OpenNext()
    {
        segment?.Dispose();
        segmentNumber++;
        segment = DataFile.Open(PathOf(segmentNumber), FileMode.CreateNew, FileAccess.Write);
        segmentBytes = 0;
        PosixFile.SyncFolder(folder);
    }

    // ---- folding the journal into the tables' files

    private void Fold()
    {
        while (true)
        {
            long upTo;
            lock (sealedGate)
            {
                while (sealedSegments.Count == 0 && !stopping) Monitor.Wait(sealedGate);
                if (sealedSegments.Count == 0) return;
                upTo = sealedSegments.Dequeue();
            }
            try
            {
                FoldUpTo(upTo);
            }
            catch (Exception e)
            {
                // The journal file stays; the next fold covers it again.
                logger.LogError("journal: folding {File} into the tables' files failed: {Message}", Path.GetFileName(PathOf(upTo)), e.Message);
                lock (sealedGate) sealedSegments.Enqueue(upTo);
                Thread.Sleep(1000);
            }
        }
    }

    private void FoldUpTo(long upTo)
    {
        int written = 0;
        foreach (var slot in slots.Values)
        {
            lock (slot)
                if (slot.segment == 0 || slot.segment > upTo) continue;
            if (WriteFile(slot)) written++;
        }
        if (written > 0) PosixFile.SyncFolder(folder);
        foreach (var path in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
        {
            long number = NumberOf(path);
            if (number > 0 && number <= upTo) File.Delete(path);
        }
        PosixFile.SyncFolder(folder);
        // The files now hold these tables' states: the journal lets go of what no newer record needs.
        foreach (var slot in slots.Values)
        {
            lock (slot)
            {
                if (slot.segment == 0 || slot.segment > upTo || slot.fileEtag != slot.etag) continue;
                slot.segment = 0;
                slot.payload = null;
                slot.length = 0;
                if (slot.cleared && slot.pending == 0)
                {
                    slot.removed = true;
                    slots.TryRemove(new KeyValuePair<string, Slot>(slot.name, slot));
                }
            }
        }
    }

    /// <summary>Writes the slot's last committed state to its table's file (or removes the file of a table gone); true when the folder changed.</summary>
    public bool WriteFile(Slot slot)
    {
        lock (slot.fileGate)
        {
            long etag;
            byte[]? file = null;
            lock (slot)
            {
                etag = slot.etag;
                if (slot.fileEtag == etag) return false;
                if (!slot.cleared && slot.payload != null) file = TableFile.Encode(etag, slot.grainId, slot.payload.AsSpan(0, slot.length));
                else if (!slot.cleared) return false;
            }
            string path = Path.Combine(folder, slot.name + FileGrainStorage.Extension);
            if (file == null)
            {
                if (File.Exists(path)) File.Delete(path);
            }
            else
            {
                WriteDurably(path, file);
            }
            lock (slot) slot.fileEtag = etag;
            return true;
        }
    }

    private static void WriteDurably(string path, byte[] file)
    {
        string temp = path + ".tmp";
        using (var stream = DataFile.Open(temp, FileMode.Create, FileAccess.Write))
        {
            stream.Write(file);
            stream.Flush(flushToDisk: true);
        }
        PosixFile.Replace(temp, path);
    }

    // ---- reading the journal back at start

    private void Recover(List<(string path, long number)> found)
    {
        var latest = new Dictionary<string, (long etag, string grainId, byte[]? payload)>(StringComparer.Ordinal);
        long count = 0;
        var damaged = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, _) in found)
        {
            byte[] bytes = File.ReadAllBytes(path);
            var current = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            int at = 0;
            while (at < bytes.Length)
            {
                if (!TryReadRecord(bytes.AsSpan(at), out var record, out int used, out string reason))
                {
                    if (WholeRecordAfter(bytes, at + 1))
                    {
                        // Not the end of a write cut short: the file is damaged. It is kept aside, never deleted.
                        logger.LogError("journal: {File} is damaged at byte {At} of {Length} ({Reason}); read up to there and kept aside", Path.GetFileName(path), at, bytes.Length, reason);
                        damaged.Add(path);
                    }
                    else
                    {
                        logger.LogWarning("journal: {File} ends in a record not whole ({Reason}) at byte {At} of {Length}; it was never acknowledged",
                            Path.GetFileName(path), reason, at, bytes.Length);
                    }
                    break;
                }
                byte[]? state;
                if (record.kind == 'C') state = null;
                else if (record.kind == 'F') state = record.body;
                else if (current.TryGetValue(record.name, out var before) && record.prefix + record.suffix <= before.Length)
                    state = [.. before.AsSpan(0, record.prefix), .. record.body, .. before.AsSpan(before.Length - record.suffix)];
                else
                {
                    logger.LogError("journal: {File} has a change without the state before it at byte {At}; read up to there and kept aside", Path.GetFileName(path), at);
                    damaged.Add(path);
                    break;
                }
                if (state == null) current.Remove(record.name);
                else current[record.name] = state;
                string grainId = record.grainId ?? (latest.TryGetValue(record.name, out var known) ? known.grainId : "");
                latest[record.name] = (record.etag, grainId, state);
                at += used;
                count++;
            }
        }
        int written = 0, removed = 0;
        foreach (var (name, (etag, grainId, payload)) in latest)
        {
            string path = Path.Combine(folder, name + FileGrainStorage.Extension);
            long onFile = FileEtag(path);
            if (onFile >= etag) continue;
            if (payload == null)
            {
                if (onFile >= 0)
                {
                    File.Delete(path);
                    removed++;
                }
                continue;
            }
            if (grainId.Length == 0) continue;
            WriteDurably(path, TableFile.Encode(etag, grainId, payload));
            written++;
        }
        PosixFile.SyncFolder(folder);
        foreach (var (path, _) in found)
        {
            if (damaged.Contains(path)) File.Move(path, path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture));
            else File.Delete(path);
        }
        PosixFile.SyncFolder(folder);
        logger.LogInformation("journal: {Records} records of {Files} journal files folded in: {Written} tables' files brought up to date, {Removed} removed",
            count, found.Count, written, removed);
    }

    // Whether a whole record starts anywhere past this point.
    private static bool WholeRecordAfter(byte[] bytes, int from)
    {
        var magic = Encoding.ASCII.GetBytes(Magic + " ");
        for (int at = from; at < bytes.Length;)
        {
            int next = bytes.AsSpan(at).IndexOf(magic);
            if (next < 0) return false;
            if (TryReadRecord(bytes.AsSpan(at + next), out _, out _, out _)) return true;
            at += next + 1;
        }
        return false;
    }

    private static long FileEtag(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return TableFile.TryDecode(bytes, out long etag, out _, out _, out _) ? etag : -1;
        }
        catch (FileNotFoundException)
        {
            return -1;
        }
    }

    // ---- the record's form

    /// <summary>One record as read: the table's file name, F (whole state), D (a change) or C (gone), its etag and body.</summary>
    public readonly record struct Record(string name, char kind, long etag, int prefix, int suffix, string? grainId, byte[] body);

    /// <summary>
    /// <c>TARNEEB-JOURNAL 1 &lt;file name&gt; &lt;F|D|C&gt; &lt;etag&gt; &lt;prefix&gt; &lt;suffix&gt; &lt;body bytes&gt; &lt;grain id, base64, or -&gt; &lt;sha256&gt;\n&lt;body&gt;</c>:
    /// the checksum covers the fields before it and the body.
    /// </summary>
    public static void WriteRecord(IBufferWriter<byte> buffer, string name, char kind, long etag, int prefix, int suffix, string? grainId, ReadOnlySpan<byte> body)
    {
        string id = grainId == null ? "-" : Convert.ToBase64String(Encoding.UTF8.GetBytes(grainId));
        string fields = string.Create(CultureInfo.InvariantCulture, $"{Magic} {Format} {name} {kind} {etag} {prefix} {suffix} {body.Length} {id} ");
        var span = buffer.GetSpan(fields.Length + 65 + body.Length);
        int n = Encoding.ASCII.GetBytes(fields, span);
        Span<byte> hash = stackalloc byte[32];
        using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            sha.AppendData(span[..n]);
            sha.AppendData(body);
            sha.GetHashAndReset(hash);
        }
        for (int i = 0; i < 32; i++)
        {
            span[n++] = Hex(hash[i] >> 4);
            span[n++] = Hex(hash[i] & 15);
        }
        span[n++] = (byte)'\n';
        body.CopyTo(span[n..]);
        buffer.Advance(n + body.Length);
    }

    private static byte Hex(int v) => (byte)(v < 10 ? '0' + v : 'a' + v - 10);

    public static bool TryReadRecord(ReadOnlySpan<byte> bytes, out Record record, out int used, out string reason)
    {
        record = default;
        used = 0;
        int newline = bytes[..Math.Min(bytes.Length, MaxHeaderBytes)].IndexOf((byte)'\n');
        if (newline < 0) return Bad("no header line", out reason);
        foreach (byte b in bytes[..newline])
            if (b is < 0x20 or > 0x7e) return Bad("the header is not text", out reason);
        string header = Encoding.ASCII.GetString(bytes[..newline]);
        var parts = header.Split(' ');
        if (parts.Length != 10 || parts[0] != Magic || parts[1] != "1") return Bad("not a journal record", out reason);
        if (parts[3] is not ("F" or "D" or "C")) return Bad("bad kind", out reason);
        if (!long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out long etag)
            || !int.TryParse(parts[5], NumberStyles.None, CultureInfo.InvariantCulture, out int prefix)
            || !int.TryParse(parts[6], NumberStyles.None, CultureInfo.InvariantCulture, out int suffix)
            || !int.TryParse(parts[7], NumberStyles.None, CultureInfo.InvariantCulture, out int length)
            || length > TableFile.MaxBytes || prefix > TableFile.MaxBytes || suffix > TableFile.MaxBytes)
            return Bad("bad header fields", out reason);
        if (parts[2].Length != 32 || !parts[2].All(Uri.IsHexDigit)) return Bad("bad file name", out reason);
        if (bytes.Length - newline - 1 < length) return Bad("cut short", out reason);
        var body = bytes.Slice(newline + 1, length);
        int sumAt = header.Length - parts[9].Length;
        Span<byte> hash = stackalloc byte[32];
        using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            sha.AppendData(bytes[..sumAt]);
            sha.AppendData(body);
            sha.GetHashAndReset(hash);
        }
        if (!string.Equals(Convert.ToHexStringLower(hash), parts[9], StringComparison.Ordinal)) return Bad("bad checksum", out reason);
        string? grainId = null;
        if (parts[8] != "-")
        {
            try
            {
                grainId = Encoding.UTF8.GetString(Convert.FromBase64String(parts[8]));
            }
            catch (FormatException)
            {
                return Bad("bad grain id", out reason);
            }
        }
        if ((parts[3] == "F") != (grainId != null)) return Bad("a whole state names its grain, no other record does", out reason);
        record = new Record(parts[2], parts[3][0], etag, prefix, suffix, grainId, body.ToArray());
        used = newline + 1 + length;
        reason = "";
        return true;
    }

    private static bool Bad(string why, out string reason)
    {
        reason = why;
        return false;
    }

    private string PathOf(long number) => Path.Combine(folder, Prefix + number.ToString("D10", CultureInfo.InvariantCulture) + Suffix);

    private static long NumberOf(string path)
    {
        string name = Path.GetFileName(path);
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !name.EndsWith(Suffix, StringComparison.Ordinal)) return 0;
        return long.TryParse(name.AsSpan(Prefix.Length, name.Length - Prefix.Length - Suffix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : 0;
    }

    public void Dispose()
    {
        lock (queueGate)
        {
            stopping = true;
            Monitor.PulseAll(queueGate);
        }
        lock (sealedGate) Monitor.PulseAll(sealedGate);
        committer.Join(TimeSpan.FromSeconds(10));
        segment?.Dispose();
    }
}
