using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Orleans.Storage;
using Tarneeb.Platform;

namespace Tarneeb.Server.Storage;

/// <summary>
/// Grain state in files of the server's data folder, one file per grain, written as the game writes
/// its own saves: a temporary file in the same folder, flushed to disk, renamed over the current
/// file, then the folder flushed, so that a kill at any moment leaves the last state or the one
/// before, never a mix. A write completes only once its file is durable; the writes of many tables
/// at once share one folder flush. A file that cannot be read is moved aside (never deleted) and logged.
/// </summary>
public sealed class FileGrainStorage : IGrainStorage
{
    public const string Extension = ".grain";

    private readonly string folder;
    private readonly IGrainStorageSerializer serializer;
    private readonly ILogger logger;

    // The etag each grain's file holds, as this silo last read or wrote it: one silo owns the folder.
    private readonly ConcurrentDictionary<string, string> etags = new(StringComparer.Ordinal);

    public FileGrainStorage(string folder, IGrainStorageSerializer serializer, ILogger logger)
    {
        this.folder = folder;
        this.serializer = serializer;
        this.logger = logger;
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.EnumerateFiles(folder, "*" + Extension + ".tmp"))
            TryDelete(stale);
        folderFlush = new FolderFlush(folder);
    }

    /// <summary>The grains that have a state in the folder, read from their files' headers.</summary>
    public IReadOnlyList<GrainId> storedGrains()
    {
        var found = new List<GrainId>();
        foreach (var path in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            if (Read(path) is { } file) found.Add(GrainId.Parse(file.grainId));
        }
        return found;
    }

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var path = PathOf(stateName, grainId);
        var file = Read(path);
        if (file == null || file.Value.grainId != grainId.ToString())
        {
            grainState.RecordExists = false;
            grainState.ETag = null;
            etags.TryRemove(path, out _);
            return Task.CompletedTask;
        }
        grainState.State = serializer.Deserialize<T>(new BinaryData(file.Value.payload));
        grainState.ETag = file.Value.etag.ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
        etags[path] = grainState.ETag;
        return Task.CompletedTask;
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var path = PathOf(stateName, grainId);
        Check(path, grainState.ETag, stateName, grainId);
        long etag = grainState.ETag == null ? 1 : long.Parse(grainState.ETag, CultureInfo.InvariantCulture) + 1;
        var payload = serializer.Serialize(grainState.State).ToMemory();
        if (payload.Length > TableFile.MaxBytes) throw new InvalidOperationException($"The state of {grainId} is {payload.Length} bytes, above {TableFile.MaxBytes}");
        var bytes = TableFile.Encode(etag, grainId.ToString(), payload.Span);
        string temp = path + ".tmp";
        // The disk waits on a pool thread, each table's write beside the others'.
        await Task.Run(() =>
        {
            using (var stream = DataFile.Open(temp, FileMode.Create, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            PosixFile.Replace(temp, path);
        });
        await folderFlush.after();
        grainState.ETag = etag.ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
        etags[path] = grainState.ETag;
    }

    private readonly FolderFlush folderFlush;

    /// <summary>
    /// Flushes the folder's entries for every rename made before it is asked: one flush that starts
    /// after a caller's rename covers it, so the callers of a moment share one.
    /// </summary>
    private sealed class FolderFlush(string folder)
    {
        private readonly object gate = new();
        private Task current = Task.CompletedTask;
        private Task? queued;

        public Task after()
        {
            lock (gate)
            {
                if (queued != null) return queued;
                if (current.IsCompleted) return current = Task.Run(() => PosixFile.SyncFolder(folder));
                // The flush running may have begun before this rename: the next one, after it, covers it.
                return queued = current.ContinueWith(_ =>
                {
                    lock (gate)
                    {
                        current = queued!;
                        queued = null;
                    }
                    PosixFile.SyncFolder(folder);
                }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }
        }
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var path = PathOf(stateName, grainId);
        Check(path, grainState.ETag, stateName, grainId);
        if (File.Exists(path))
        {
            File.Delete(path);
            PosixFile.SyncFolder(folder);
        }
        etags.TryRemove(path, out _);
        grainState.ETag = null;
        grainState.RecordExists = false;
        return Task.CompletedTask;
    }

    private void Check(string path, string? etag, string stateName, GrainId grainId)
    {
        etags.TryGetValue(path, out var stored);
        if (!string.Equals(stored, etag, StringComparison.Ordinal))
            throw new InconsistentStateException($"The stored {stateName} of {grainId} changed under it", stored, etag);
    }

    // The name is a hash of state and grain: no grain key, however it is made, reaches the path.
    private string PathOf(string stateName, GrainId grainId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(stateName + "\n" + grainId));
        return Path.Combine(folder, Convert.ToHexStringLower(hash.AsSpan(0, 16)) + Extension);
    }

    private (long etag, string grainId, byte[] payload)? Read(string path)
    {
        byte[] bytes;
        try
        {
            using var stream = DataFile.Open(path, FileMode.Open, FileAccess.Read);
            if (stream.Length > TableFile.MaxBytes)
            {
                SetAside(path, $"{stream.Length} bytes, above {TableFile.MaxBytes}");
                return null;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        if (!TableFile.TryDecode(bytes, out long etag, out string grainId, out var payload, out string reason))
        {
            SetAside(path, reason);
            return null;
        }
        return (etag, grainId, payload);
    }

    private void SetAside(string path, string reason)
    {
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        logger.LogError("Stored state {File} refused ({Reason}); kept aside as {Aside}", Path.GetFileName(path), reason, Path.GetFileName(aside));
        try
        {
            File.Move(path, aside);
        }
        catch (IOException e)
        {
            logger.LogError("Could not set {File} aside: {Message}", Path.GetFileName(path), e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
