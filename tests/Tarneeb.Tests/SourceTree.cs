namespace Tarneeb.Tests;

/// <summary>The repository's source tree, found upward from the test assembly.</summary>
public static class SourceTree
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarneeb.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Tarneeb.slnx not found above " + AppContext.BaseDirectory);
    }
}
