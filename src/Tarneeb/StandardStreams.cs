using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tarneeb.Desktop;

/// <summary>
/// Standard output and error as plain file descriptors. The console's own writers set the terminal's
/// keypad mode on their first write (and never set it back), and pretend that a write to a closed
/// pipe succeeded; these writers leave the terminal alone and fail as other tools' writes do.
/// </summary>
public static partial class StandardStreams
{
    /// <summary>The exit code of a program whose output's reader went away: killed by SIGPIPE, as a shell reports it.</summary>
    public const int ClosedOutputExitCode = 128 + 13;

    private const int EPIPE = 32;

    public static void Install()
    {
        if (Writer(1, "standard output") is { } output) Console.SetOut(output);
        if (Writer(2, "standard error") is { } error) Console.SetError(error);
    }

    // Null when the descriptor is not open (started with `>&-`): the console's own writer, which drops the text, stays.
    private static StreamWriter? Writer(int fd, string name)
    {
        try
        {
            var file = new FileStream(new SafeFileHandle(fd, ownsHandle: false), FileAccess.Write, bufferSize: 0);
            return new StreamWriter(new Descriptor(file, name), new UTF8Encoding(false), 4096) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A write to standard output or error that failed; the message names the stream and the reason.</summary>
    public sealed class OutputException(string stream, IOException inner)
        : IOException($"cannot write to {stream}: {inner.Message}", inner)
    {
        /// <summary>The stream is a pipe whose reader has gone.</summary>
        public bool ReaderGone { get; } = (inner.HResult & 0xFFFF) == EPIPE || inner.Message.Contains("Broken pipe", StringComparison.Ordinal);

        public string Stream { get; } = stream;
    }

    /// <summary>A descriptor's writes, their failures told apart from those of the files a command writes.</summary>
    private sealed class Descriptor(FileStream file, string name) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Flush() { }
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            try
            {
                file.Write(buffer);
            }
            catch (IOException e)
            {
                throw new OutputException(name, e);
            }
        }
    }

    /// <summary>
    /// A long headless run prints its figures at the end: a reader that has gone already (`| head -1`
    /// done, a closed terminal) ends the run now rather than after minutes of work for no one.
    /// </summary>
    public static void EndWhenOutputCloses()
    {
        var watcher = new Thread(() =>
        {
            var fds = new PollFd[] { new() { fd = 1, events = 0 } };
            while (true)
            {
                // A pipe with no reader left answers POLLERR; a hung-up terminal or socket POLLHUP.
                if (poll(fds, 1, 250) > 0 && (fds[0].revents & (POLLERR | POLLHUP)) != 0)
                    Environment.Exit(ClosedOutputExitCode);
                if ((fds[0].revents & POLLNVAL) != 0) return;
            }
        }) { IsBackground = true, Name = "output watch" };
        watcher.Start();
    }

    /// <summary>The width of the terminal on standard error, or null when it is not a terminal.</summary>
    public static int? ErrorTerminalWidth() => TerminalWidth(2);

    /// <summary>The width of the terminal on this descriptor, or null when it is not a terminal.</summary>
    public static int? TerminalWidth(int fd)
    {
        // Asked of the terminal itself: the console's own answer would set its keypad mode first.
        var size = new WinSize();
        return ioctl(fd, TIOCGWINSZ, ref size) == 0 && size.ws_col > 0 ? size.ws_col : null;
    }

    private const short POLLERR = 0x8, POLLHUP = 0x10, POLLNVAL = 0x20;
    private const ulong TIOCGWINSZ = 0x5413;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct WinSize
    {
        public ushort ws_row, ws_col, ws_xpixel, ws_ypixel;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll([In, Out] PollFd[] fds, ulong count, int timeoutMs);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ioctl(int fd, ulong request, ref WinSize size);
}
