namespace Tarneeb.Tests.Platform;

/// <summary>A scoped test with a data folder of its own and the log captured, both gone after it.</summary>
public abstract class FolderTest : ScopedTest
{
    protected readonly TempFolder folder = new();
    protected readonly LogCapture log = new();

    public override void Dispose()
    {
        log.Dispose();
        folder.Dispose();
        base.Dispose();
    }
}
