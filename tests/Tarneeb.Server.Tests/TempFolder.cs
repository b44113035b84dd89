namespace Tarneeb.Server.Tests;

/// <summary>A fresh folder removed with its contents at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public readonly string path = Directory.CreateTempSubdirectory("tarneeb-server-test-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
