using System.Buffers;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Tarneeb.Server.Storage;

namespace Tarneeb.Server.Tests;

/// <summary>
/// The tables' journal: its records, the group commit's states read back at start as the tables' own
/// files (the form the loader reads), a record cut short by a kill, and the journal files folded into
/// the tables' files and deleted as they fill.
/// </summary>
public sealed class JournalTests
{
    private static string Name(int i) => i.ToString("x32");

    private static string State(int table, int events) =>
        "{\"table\":" + table + ",\"events\":[" + string.Join(",", Enumerable.Range(0, events).Select(e => "\"p NORTH H" + e + "\"")) + "],\"closed\":false}";

    private static async Task Write(TableJournal journal, int table, long etag, string? state)
    {
        var slot = journal.holdFor(Name(table));
        if (state == null)
        {
            await journal.append(slot, "table/" + table, etag, null, 0);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(state);
        var buffer = ArrayPool<byte>.Shared.Rent(bytes.Length);
        bytes.CopyTo(buffer, 0);
        await journal.append(slot, "table/" + table, etag, buffer, bytes.Length);
    }

    private static (long etag, string grain, string state)? OnFile(string folder, int table)
    {
        string path = Path.Combine(folder, Name(table) + FileGrainStorage.Extension);
        if (!File.Exists(path)) return null;
        Assert.True(TableFile.TryDecode(File.ReadAllBytes(path), out long etag, out string grain, out var payload, out string reason), reason);
        return (etag, grain, Encoding.UTF8.GetString(payload));
    }

    [Fact]
    public void A_record_reads_back_and_any_damage_is_refused()
    {
        var buffer = new ArrayBufferWriter<byte>();
        var body = Encoding.UTF8.GetBytes("\"p EAST C9\"");
        TableJournal.WriteRecord(buffer, Name(7), 'D', 42, 100, 20, null, body);
        var record = buffer.WrittenSpan.ToArray();
        Assert.True(TableJournal.TryReadRecord(record, out var read, out int used, out _));
        Assert.Equal(record.Length, used);
        Assert.Equal((Name(7), 'D', 42L, 100, 20, (string?)null), (read.name, read.kind, read.etag, read.prefix, read.suffix, read.grainId));
        Assert.Equal(body, read.body);
        for (int i = 0; i < record.Length; i++)
        {
            var damaged = (byte[])record.Clone();
            damaged[i] ^= 0x20;
            Assert.False(TableJournal.TryReadRecord(damaged, out _, out _, out _), $"byte {i} changed");
        }
        for (int length = 0; length < record.Length; length += 5)
            Assert.False(TableJournal.TryReadRecord(record.AsSpan(0, length), out _, out _, out _), $"cut at {length}");
    }

    [Fact]
    public async Task Every_acknowledged_state_is_in_the_tables_files_after_a_restart()
    {
        using var folder = new TempFolder();
        var journal = new TableJournal(folder.path, NullLogger.Instance);
        // Fifty tables write at once, each waiting for its flush; table 3 is cleared at the end.
        await Task.WhenAll(Enumerable.Range(0, 50).Select(async table =>
        {
            for (int e = 1; e <= 40; e++) await Write(journal, table, e, State(table, e));
        }));
        await Write(journal, 3, 41, null);
        Assert.True(journal.flushes < 50 * 40, $"{journal.flushes} flushes for {journal.records} records");
        // As a kill would leave it: the journal file, no table file written yet.
        journal.Dispose();
        Assert.Null(OnFile(folder.path, 0));
        Assert.Single(Directory.GetFiles(folder.path, TableJournal.Prefix + "*"));

        using (var again = new TableJournal(folder.path, NullLogger.Instance))
        {
            // The start folded the journal into the files, and removed it.
            Assert.Single(Directory.GetFiles(folder.path, TableJournal.Prefix + "*"));
            for (int table = 0; table < 50; table++)
            {
                if (table == 3) Assert.Null(OnFile(folder.path, table));
                else Assert.Equal((40L, "table/" + table, State(table, 40)), OnFile(folder.path, table));
            }
        }
    }

    [Fact]
    public async Task A_record_cut_short_by_a_kill_leaves_the_state_before_it()
    {
        using var folder = new TempFolder();
        var journal = new TableJournal(folder.path, NullLogger.Instance);
        for (int e = 1; e <= 10; e++) await Write(journal, 1, e, State(1, e));
        journal.Dispose();
        var log = Directory.GetFiles(folder.path, TableJournal.Prefix + "*").Single();
        var bytes = File.ReadAllBytes(log);
        // The last record (event 10) cut anywhere within it: the file holds event 9, never a mix.
        int last = bytes.AsSpan().LastIndexOf(Encoding.ASCII.GetBytes("TARNEEB-JOURNAL"));
        foreach (int cut in new[] { last + 1, last + 30, bytes.Length - 1 })
        {
            using var copy = new TempFolder();
            File.WriteAllBytes(Path.Combine(copy.path, Path.GetFileName(log)), bytes[..cut]);
            using (new TableJournal(copy.path, NullLogger.Instance))
                Assert.Equal((9L, "table/1", State(1, 9)), OnFile(copy.path, 1));
        }
    }

    [Fact]
    public async Task Full_journal_files_are_folded_into_the_tables_files_and_deleted()
    {
        using var folder = new TempFolder();
        using (var journal = new TableJournal(folder.path, NullLogger.Instance, segmentLimit: 4096))
        {
            for (int e = 1; e <= 200; e++)
                await Task.WhenAll(Enumerable.Range(0, 5).Select(table => Write(journal, table, e, State(table, table == 4 ? Math.Min(e, 20) : e))));
            // Table 4 stopped changing its events at 20, but its count goes on: the files follow the journal.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (Directory.GetFiles(folder.path, TableJournal.Prefix + "*").Length > 2 && DateTime.UtcNow < deadline) await Task.Delay(50);
            Assert.True(Directory.GetFiles(folder.path, TableJournal.Prefix + "*").Length <= 2, "the full journal files are deleted");
            Assert.NotNull(OnFile(folder.path, 0));
        }
        using (new TableJournal(folder.path, NullLogger.Instance))
        {
            for (int table = 0; table < 5; table++) Assert.Equal((200L, "table/" + table, State(table, table == 4 ? 20 : 200)), OnFile(folder.path, table));
        }
    }
}
