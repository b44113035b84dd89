using System.Globalization;
using System.Text;

namespace Tarneeb.Platform;

/// <summary>
/// The log file <c>tarneeb.log</c> in the data folder: one free-text line per entry, each after its UTC
/// time. When the file would pass <see cref="MaxBytes"/> it is renamed to <c>tarneeb.log.1</c>
/// (replacing the older one) and a new file begins, so the log never holds more than about twice that.
/// Thread-safe. A failing disk never throws: lines are dropped, and the failure goes once to stderr.
/// </summary>
public sealed class FileLog : IDisposable
{
    public const string FileName = "tarneeb.log";
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>Longer lines are cut, so one runaway message cannot fill the log.</summary>
    public const int MaxLineChars = 16 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object gate = new();
    private FileStream? stream;
    private long length;
    private bool failureReported;

    // A write that failed part way (a full disk) may have left part of a line at the end of the file.
    private bool mayEndMidLine;
    private bool disposed;
    private Action<string>? installedSink;

    public FileLog(string folder, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        MaxBytes = maxBytes;
    }

    public string Path { get; }
    public string RotatedPath => Path + ".1";
    public long MaxBytes { get; }

    /// <summary>Opens the log in <paramref name="folder"/> and makes it the sink of <see cref="Log"/>.</summary>
    public static FileLog Install(string folder, long maxBytes = DefaultMaxBytes)
    {
        var log = new FileLog(folder, maxBytes);
        log.installedSink = log.Write;
        Log.Sink = log.installedSink;
        return log;
    }

    /// <summary>Appends one line, stamped with the current UTC time.</summary>
    public void Write(string text) => Write(text, DateTime.UtcNow);

    internal void Write(string text, DateTime utcNow)
    {
        byte[] bytes = Utf8.GetBytes(Format(text, utcNow));
        lock (gate)
        {
            if (disposed) return;
            try
            {
                if (stream == null) Open();
                if (length > 0 && length + bytes.Length > MaxBytes) Rotate();
                if (mayEndMidLine && EndsMidLine())
                {
                    // The torn part ends its own line rather than glue itself to this one.
                    stream!.Write("\n"u8);
                    length++;
                }
                mayEndMidLine = false;
                // Unbuffered: each line reaches the system at once, so a killed game loses none.
                stream!.Write(bytes);
                length += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Part of the line may be written: cut it off, or failing that, end it before the next one.
                try { stream?.SetLength(length); }
                catch (Exception cut) when (cut is IOException or NotSupportedException) { mayEndMidLine = true; }
                stream?.Dispose();
                stream = null;
                if (!failureReported)
                {
                    failureReported = true;
                    Console.Error.WriteLine($"tarneeb: cannot write the log {Path}: {e.Message}");
                }
            }
        }
    }

    internal static string Format(string? text, DateTime utcNow)
    {
        text ??= "";
        if (text.Length > MaxLineChars) text = string.Concat(text.AsSpan(0, MaxLineChars), " [cut]");
        // One entry stays one line: embedded line breaks become visible escapes.
        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0) text = text.Replace("\r", "\\r").Replace("\n", "\\n");
        return utcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + text + "\n";
    }

    private bool EndsMidLine()
    {
        if (length == 0) return false;
        using var read = DataFile.Open(Path, FileMode.Open, FileAccess.Read);
        if (read.Length == 0) return false;
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte() != '\n';
    }

    private void Open(FileMode mode = FileMode.Append)
    {
        DataFolder.CreatePrivate(System.IO.Path.GetDirectoryName(Path)!);
        stream = DataFile.Open(Path, mode, FileAccess.Write);
        length = stream.Length;
    }

    private void Rotate()
    {
        stream!.Dispose();
        stream = null;
        try
        {
            File.Move(Path, RotatedPath, overwrite: true);
            Open();
        }
        catch (IOException)
        {
            // Cannot rename: start the file over rather than let it grow without bound.
            Open(FileMode.Create);
        }
    }

    /// <summary>Lets go of the open file: the next line opens the log's path again (its folder was made anew).</summary>
    public void Reopen()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
    }

    /// <summary>Closes the file; if this log is the sink of <see cref="Log"/>, lines are dropped from now on.</summary>
    public void Dispose()
    {
        if (installedSink != null && Log.Sink == installedSink) Log.Sink = null;
        lock (gate)
        {
            disposed = true;
            stream?.Dispose();
            stream = null;
        }
    }
}
