using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Orleans.Storage;
using Tarneeb.Platform;

namespace Tarneeb.Server.Storage;

/// <summary>
/// Grain state in files of the server's data folder, one file per grain, written as the game writes
/// its own saves: a temporary file in the same folder, flushed to disk, renamed over the current
/// file, then the folder flushed, so that a kill at any moment leaves the last state or the one
/// before, never a mix. A write goes first to the folder's journal (<see cref="TableJournal"/>) and
/// completes once its record there is flushed to disk, in one flush with the writes of the other
/// tables of that moment; the files follow behind it, and a start folds the journal into them before
/// anything is read. A file that cannot be read is moved aside (never deleted) and logged.
/// </summary>
public sealed class FileGrainStorage : IGrainStorage, IDisposable
{
    public const string Extension = ".grain";

    private readonly string folder;
    private readonly IGrainStorageSerializer serializer;
    private readonly ILogger logger;

    // The etag each grain's file holds, as this silo last read or wrote it: one silo owns the folder.
    private readonly ConcurrentDictionary<string, string> etags = new(StringComparer.Ordinal);

    private readonly TableJournal journal;
    private JsonSerializerSettings? json;

    // The first writes are made both ways and compared: should the direct text ever differ from the serializer's, the serializer writes from then on.
    private int checks = 4;

    /// <param name="settings">the settings of the grain-storage serializer, when it is Orleans' JSON one: the state is
    /// then written with them straight to bytes, as that serializer would write it, without its copies</param>
    public FileGrainStorage(string folder, IGrainStorageSerializer serializer, ILogger logger, JsonSerializerSettings? settings = null)
    {
        this.folder = folder;
        this.serializer = serializer;
        this.logger = logger;
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.EnumerateFiles(folder, "*" + Extension + ".tmp"))
            TryDelete(stale);
        journal = new TableJournal(folder, logger);
        if (settings != null && serializer is JsonGrainStorageSerializer) json = settings;
    }

    /// <summary>The journal's flushes and records so far (a measuring aid).</summary>
    public (long flushes, long records) journalFigures => (journal.flushes, journal.records);

    /// <summary>The grains that have a state in the folder, read from their files' headers.</summary>
    public IReadOnlyList<GrainId> storedGrains()
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            if (Read(path) is { } file) found.Add(file.grainId);
        }
        // The journal is ahead of the files: a table made in this run may have none yet, one closed may still have its file.
        foreach (var (grainId, stored) in journal.written())
        {
            if (stored) found.Add(grainId);
            else found.Remove(grainId);
        }
        return found.Select(GrainId.Parse).ToList();
    }

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var path = PathOf(stateName, grainId);
        if (journal.TryGetSlot(NameOf(path), out var slot) && TableJournal.TryLatest(slot, out long latest, out string latestId, out var bytes)
            && latestId == grainId.ToString())
        {
            // The journal holds a state newer than the file may: a table read again within this run.
            if (bytes == null)
            {
                grainState.RecordExists = false;
                grainState.ETag = null;
                etags.TryRemove(path, out _);
                return Task.CompletedTask;
            }
            grainState.State = serializer.Deserialize<T>(new BinaryData(bytes));
            grainState.ETag = latest.ToString(CultureInfo.InvariantCulture);
            grainState.RecordExists = true;
            etags[path] = grainState.ETag;
            return Task.CompletedTask;
        }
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
        var slot = journal.holdFor(NameOf(path));
        // A state made again where one was cleared in this run goes on from its count, so that the journal's counts only grow.
        long etag = grainState.ETag == null ? TableJournal.etagAfterClear(slot) : long.Parse(grainState.ETag, CultureInfo.InvariantCulture) + 1;
        byte[] payload;
        int length;
        try
        {
            (payload, length) = Serialize(grainState.State);
        }
        catch
        {
            journal.release(slot);
            throw;
        }
        if (length > TableFile.MaxBytes)
        {
            ArrayPool<byte>.Shared.Return(payload);
            journal.release(slot);
            throw new InvalidOperationException($"The state of {grainId} is {length} bytes, above {TableFile.MaxBytes}");
        }
        await journal.append(slot, grainId.ToString(), etag, payload, length);
        grainState.ETag = etag.ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
        etags[path] = grainState.ETag;
    }

    [ThreadStatic] private static Writer? writer;

    private sealed class Writer
    {
        public readonly MemoryStream bytes = new(16 * 1024);
        public readonly StreamWriter text;
        public readonly JsonSerializer json;
        public readonly JsonSerializerSettings settings;
        public readonly References references = new();

        public Writer(JsonSerializerSettings settings)
        {
            this.settings = settings;
            text = new StreamWriter(bytes, new UTF8Encoding(false), 4096, leaveOpen: true);
            // A serializer of this thread's own: one keeps its references between calls.
            json = JsonSerializer.Create(settings);
            json.ReferenceResolver = references;
            if (settings.TypeNameAssemblyFormatHandling == TypeNameAssemblyFormatHandling.Simple && TypeNames.Of(settings.SerializationBinder) is { } names)
            {
                // The type names written as the serializer writes them, each made once rather than for every object of every write.
                json.SerializationBinder = names;
                json.TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Full;
            }
        }
    }

    /// <summary>
    /// A type's name for "$type" as Newtonsoft writes it in the simple form, made once by Newtonsoft's own
    /// routine: handed to it as a full name without an assembly, it is written as it is.
    /// </summary>
    private sealed class TypeNames : ISerializationBinder
    {
        private static readonly System.Reflection.MethodInfo? Name = typeof(JsonSerializer).Assembly.GetType("Newtonsoft.Json.Utilities.ReflectionUtils")
            ?.GetMethod("GetTypeName", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
                [typeof(Type), typeof(TypeNameAssemblyFormatHandling), typeof(ISerializationBinder)]);

        private readonly ISerializationBinder? inner;
        private readonly ConcurrentDictionary<Type, string> names = new();

        private TypeNames(ISerializationBinder? inner) => this.inner = inner;

        public static TypeNames? Of(ISerializationBinder? inner) => Name == null ? null : new TypeNames(inner);

        public Type BindToType(string? assemblyName, string typeName) => (inner ?? new DefaultSerializationBinder()).BindToType(assemblyName, typeName);

        public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = null;
            typeName = names.GetOrAdd(serializedType, t => (string)Name!.Invoke(null, [t, TypeNameAssemblyFormatHandling.Simple, inner])!);
        }
    }

    /// <summary>The references of one state, numbered from 1 as every new serializer numbers them.</summary>
    private sealed class References : IReferenceResolver
    {
        private readonly Dictionary<object, string> ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
        private int count;

        public void clear()
        {
            ids.Clear();
            values.Clear();
            count = 0;
        }

        public object ResolveReference(object context, string reference) => values.TryGetValue(reference, out var value) ? value : null!;

        public string GetReference(object context, object value)
        {
            if (!ids.TryGetValue(value, out var id))
            {
                id = (++count).ToString(CultureInfo.InvariantCulture);
                ids[value] = id;
                values[id] = value;
            }
            return id;
        }

        public bool IsReferenced(object context, object value) => ids.ContainsKey(value);

        public void AddReference(object context, string reference, object value)
        {
            ids[value] = reference;
            values[reference] = value;
        }
    }

    // The state's bytes in an array of the shared pool, which the journal gives back: with Orleans' JSON settings written here straight to UTF-8
    // (the same text as the serializer's), else by the serializer.
    private (byte[] payload, int length) Serialize<T>(T state)
    {
        var settings = json;
        if (settings == null)
        {
            var memory = serializer.Serialize(state).ToMemory();
            var copy = ArrayPool<byte>.Shared.Rent(memory.Length);
            memory.Span.CopyTo(copy);
            return (copy, memory.Length);
        }
        var w = writer;
        if (w == null || !ReferenceEquals(w.settings, settings)) writer = w = new Writer(settings);
        w.bytes.SetLength(0);
        w.references.clear();
        using (var jw = new JsonTextWriter(w.text) { CloseOutput = false, Formatting = w.json.Formatting })
        {
            w.json.Serialize(jw, state, typeof(T));
            jw.Flush();
        }
        w.references.clear();
        int length = (int)w.bytes.Length;
        if (checks > 0 && Interlocked.Decrement(ref checks) >= 0)
        {
            var expected = serializer.Serialize(state).ToMemory();
            if (!expected.Span.SequenceEqual(w.bytes.GetBuffer().AsSpan(0, length)))
            {
                logger.LogWarning("the state's direct writer differs from the grain-storage serializer; the serializer writes from now on");
                json = null;
                var copy = ArrayPool<byte>.Shared.Rent(expected.Length);
                expected.Span.CopyTo(copy);
                return (copy, expected.Length);
            }
        }
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        w.bytes.GetBuffer().AsSpan(0, length).CopyTo(buffer);
        if (w.bytes.Capacity > 1 << 20) w.bytes.Capacity = 16 * 1024;
        return (buffer, length);
    }

    private static string NameOf(string path) => Path.GetFileNameWithoutExtension(path);

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var path = PathOf(stateName, grainId);
        Check(path, grainState.ETag, stateName, grainId);
        long etag = grainState.ETag == null ? 1 : long.Parse(grainState.ETag, CultureInfo.InvariantCulture) + 1;
        var slot = journal.holdFor(NameOf(path));
        await journal.append(slot, grainId.ToString(), etag, null, 0);
        // The journal says the table is gone; its file goes now rather than at the journal's next fold.
        if (journal.WriteFile(slot)) PosixFile.SyncFolder(folder);
        etags.TryRemove(path, out _);
        grainState.ETag = null;
        grainState.RecordExists = false;
    }

    public void Dispose() => journal.Dispose();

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
