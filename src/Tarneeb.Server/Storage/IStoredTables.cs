namespace Tarneeb.Server.Storage;

/// <summary>The tables a store holds, so that the server can bring each back when it starts.</summary>
public interface IStoredTables
{
    IReadOnlyList<GrainId> list();
}

public sealed class FileStoredTables(FileGrainStorage storage) : IStoredTables
{
    public IReadOnlyList<GrainId> list() => storage.storedGrains();
}
