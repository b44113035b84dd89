using System.Runtime.InteropServices;
using System.Text;

namespace Tarneeb.Desktop;

/// <summary>
/// Standard output and error as plain file descriptors. The console's own writers set the terminal's
/// keypad mode on their first write (and never set it back), and pretend that a write to a closed
/// pipe succeeded; these writers leave the terminal alone and fail as other tools' writes do.
/// </summary>
public static unsafe partial class StandardStreams
{
    /// <summary>The exit code of a program whose output's reader went away: killed by SIGPIPE, as a shell reports it.</summary>
    public const int ClosedOutputExitCode = 128 + 13;

    private const int EPIPE = 32, EINTR = 4, EAGAIN = 11, F_GETFD = 1;

    public static void Install()
    {
        if (Writer(1, "standard output") is { } output) Console.SetOut(output);
        if (Writer(2, "standard error") is { } error) Console.SetError(error);
    }

    // Null when the descriptor is not open (started with `>&-`): the console's own writer, which drops the text, stays.
    private static StreamWriter? Writer(int fd, string name) =>
        fcntl(fd, F_GETFD, 0) < 0 ? null : new StreamWriter(new Descriptor(fd, name), new UTF8Encoding(false), 4096) { AutoFlush = true };

    /// <summary>A write to standard output or error that failed; the message names the stream and the reason.</summary>
    public sealed class OutputException(string stream, int errno)
        : IOException($"cannot write to {stream}: {Marshal.GetPInvokeErrorMessage(errno)}")
    {
        /// <summary>The stream is a pipe whose reader has gone.</summary>
        public bool ReaderGone { get; } = errno == EPIPE;
    }

    /// <summary>
    /// A descriptor written with write(2) itself. A FileStream over a file it did not open writes at
    /// the offset it keeps for itself, so with another writer on the same file (`{ tarneeb simulate;
    /// echo done; } > log`) the two would overwrite each other's lines.
    /// </summary>
    private sealed class Descriptor(int fd, string name) : Stream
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
            fixed (byte* start = buffer)
            {
                int done = 0;
                while (done < buffer.Length)
                {
                    nint n = write(fd, start + done, buffer.Length - done);
                    if (n >= 0)
                    {
                        done += (int)n;
                        continue;
                    }
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR) continue;
                    // A descriptor left non-blocking by whoever shares it: wait until it takes more.
                    if (errno == EAGAIN)
                    {
                        var fds = new PollFd[] { new() { fd = fd, events = POLLOUT } };
                        poll(fds, 1, 1000);
                        continue;
                    }
                    throw new OutputException(name, errno);
                }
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
                int ready = poll(fds, 1, 250);
                if (ready > 0 && (fds[0].revents & (POLLERR | POLLHUP)) != 0)
                    Environment.Exit(ClosedOutputExitCode);
                if (ready > 0 && (fds[0].revents & POLLNVAL) != 0) return;
                if (ready < 0) Thread.Sleep(250);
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

    private const short POLLOUT = 0x4, POLLERR = 0x8, POLLHUP = 0x10, POLLNVAL = 0x20;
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
    private static partial nint write(int fd, byte* data, nint count);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ioctl(int fd, ulong request, ref WinSize size);
}
