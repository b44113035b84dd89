using System.Diagnostics;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>Finds DejaVu Sans (regular and bold) with fc-match; null when the system has no such font.</summary>
public static class FontFiles
{
    private static readonly Lazy<string?> RegularPath = new(() => Find("DejaVu Sans:style=Book"));
    private static readonly Lazy<string?> BoldPath = new(() => Find("DejaVu Sans:style=Bold"));

    public static string? Regular => RegularPath.Value;
    public static string? Bold => BoldPath.Value;

    /// <summary>Starts both look-ups on worker threads (each runs fc-match, some milliseconds), so that
    /// neither is waited for when the first labels are drawn.</summary>
    public static void FindSoon()
    {
        ThreadPool.QueueUserWorkItem(_ => _ = Regular);
        ThreadPool.QueueUserWorkItem(_ => _ = Bold);
    }

    private static string? Find(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(info)!;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) p.Kill();
            // fc-match always answers with something; only a DejaVu file is the font we asked for.
            if (File.Exists(file) && System.IO.Path.GetFileName(file).StartsWith("DejaVuSans", StringComparison.Ordinal))
                return file;
            Log.Line($"Fonts: no DejaVu Sans for '{pattern}' (fc-match said '{file}'); using raylib's font");
        }
        catch (Exception e)
        {
            Log.Line($"Fonts: fc-match failed ({e.Message}); using raylib's font");
        }
        return null;
    }
}
