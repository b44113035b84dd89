using System.Runtime.CompilerServices;
using System.Text;

namespace Tarneeb.Tests.Table;

/// <summary>
/// The stored texts of tests/Tarneeb.Tests/golden. A text that differs from its file is a change of
/// what players have on disk. To take them anew from today's code on purpose, run the tests once
/// with TARNEEB_WRITE_GOLDEN=1 and look at the diff before committing it.
/// </summary>
public static class GoldenFiles
{
    private static readonly bool Rewrite = Environment.GetEnvironmentVariable("TARNEEB_WRITE_GOLDEN") == "1";

    public static string Folder([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here)!)!, "golden");

    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(Folder(), name));

    public static string ReadText(string name) => Encoding.UTF8.GetString(Read(name));

    /// <summary>Asserts the bytes equal the stored file (or stores them, when asked to).</summary>
    public static void Check(string name, byte[] actual)
    {
        string file = Path.Combine(Folder(), name);
        if (Rewrite)
        {
            File.WriteAllBytes(file, actual);
            return;
        }
        Assert.True(File.Exists(file), $"no golden file {file}");
        byte[] expected = File.ReadAllBytes(file);
        if (expected.AsSpan().SequenceEqual(actual)) return;
        int at = 0;
        while (at < Math.Min(expected.Length, actual.Length) && expected[at] == actual[at]) at++;
        string Around(byte[] b) => Encoding.UTF8.GetString(b, Math.Max(0, at - 60), Math.Min(b.Length, at + 60) - Math.Max(0, at - 60));
        Assert.Fail($"{name} differs from byte {at} on ({expected.Length} bytes stored, {actual.Length} written)\n stored:  {Around(expected)}\n written: {Around(actual)}");
    }

    public static void Check(string name, string actual) => Check(name, Encoding.UTF8.GetBytes(actual));
}
