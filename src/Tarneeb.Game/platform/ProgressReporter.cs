using System.Diagnostics;
using System.Globalization;

namespace Tarneeb.Platform;

/// <summary>
/// Progress of a long command on standard error: on a terminal a bar with the share done and the time
/// left, redrawn in place a few times a second and cleared at the end; otherwise (a log, a pipe) one
/// line every few seconds. Reports may come from any thread, as often as wanted: drawing is rate-limited.
/// </summary>
public sealed class ProgressReporter : IDisposable
{
    public const double TerminalInterval = 0.2;
    public const double LineInterval = 5;
    private const int BarWidth = 30;

    private readonly string what;
    private readonly TextWriter output;
    private readonly bool terminal;
    private readonly Func<double> clock;
    private readonly Func<int?> width;
    private readonly object gate = new();
    private double lastDrawn = double.NegativeInfinity;
    private double lastFraction;
    private string detail = "";
    private bool drewBar;
    private bool disposed;

    /// <param name="what">what is being done, the line's start ("simulate")</param>
    /// <param name="output">where to write; standard error when null</param>
    /// <param name="terminal">whether that is a terminal; asked of the console when null</param>
    /// <param name="clock">seconds since some start; a stopwatch when null (tests pass their own)</param>
    /// <param name="width">the terminal's width in columns now (it may change between draws); null when unknown</param>
    public ProgressReporter(string what, TextWriter? output = null, bool? terminal = null, Func<double>? clock = null, Func<int?>? width = null)
    {
        this.width = width ?? (() => null);
        this.what = what;
        this.output = output ?? Console.Error;
        this.terminal = terminal ?? (output == null && !Console.IsErrorRedirected);
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        this.clock = clock;
        started = clock();
    }

    private readonly double started;

    /// <summary>Reports <paramref name="done"/> of <paramref name="total"/> units, with an optional word on what runs now.</summary>
    public void Report(double done, double total, string? now = null) =>
        Report(total > 0 ? done / total : 0, now ?? string.Create(CultureInfo.InvariantCulture, $"{done:0}/{total:0}"));

    /// <summary>Reports the share done (0 to 1) and a short word on where it stands.</summary>
    public void Report(double fraction, string now)
    {
        lock (gate)
        {
            if (disposed) return;
            lastFraction = Math.Clamp(fraction, 0, 1);
            detail = now;
            double t = clock();
            if (t - lastDrawn < (terminal ? TerminalInterval : LineInterval)) return;
            // The first line of a log waits one interval too: a short run prints nothing.
            if (!terminal && double.IsNegativeInfinity(lastDrawn))
            {
                lastDrawn = t;
                return;
            }
            lastDrawn = t;
            Draw(t);
        }
    }

    private void Draw(double t)
    {
        string left = TimeLeft(t - started, lastFraction);
        string percent = (lastFraction * 100).ToString("0", CultureInfo.InvariantCulture);
        try
        {
            if (terminal)
            {
                output.Write("\r" + BarLine(percent, left, width()) + "\x1b[K");
                drewBar = true;
            }
            else output.WriteLine($"{what}: {percent}% ({detail}){left}");
            output.Flush();
        }
        catch (IOException)
        {
            // Progress is for the eye: standard error gone or full ends the drawing, not the run.
            disposed = true;
        }
    }

    /// <summary>
    /// The bar's line, kept within the terminal's width less one column: a line that reaches the last
    /// column wraps on some terminals, and each redraw would then add a line. The bar narrows first, then
    /// the words at the end are cut.
    /// </summary>
    internal string BarLine(string percent, string left, int? columns)
    {
        string Line(int bar)
        {
            int filled = (int)Math.Round(lastFraction * bar);
            return $"{what} [{new string('#', filled)}{new string('.', bar - filled)}] {percent,3}% {detail}{left}";
        }
        string line = Line(BarWidth);
        if (columns is not int room || line.Length < room) return line;
        int bar = Math.Max(MinBarWidth, BarWidth - (line.Length - room + 1));
        line = Line(bar);
        return line.Length < room ? line : line[..Math.Max(0, room - 1)];
    }

    private const int MinBarWidth = 10;

    /// <summary>", about 1:05 left", from the pace so far; empty before there is a pace to go by.</summary>
    internal static string TimeLeft(double elapsed, double fraction)
    {
        if (fraction <= 0.001 || fraction >= 1 || elapsed < 0.5) return "";
        double left = elapsed * (1 - fraction) / fraction;
        var span = TimeSpan.FromSeconds(Math.Ceiling(left));
        string text = span.TotalHours >= 1 ? span.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : span.ToString(@"m\:ss", CultureInfo.InvariantCulture);
        return $", about {text} left";
    }

    /// <summary>Takes the bar off its line so that other output can go there; the next report draws it again.</summary>
    public void Clear()
    {
        lock (gate)
        {
            if (!drewBar) return;
            Erase();
            drewBar = false;
            lastDrawn = double.NegativeInfinity;
        }
    }

    private void Erase()
    {
        try
        {
            output.Write("\r\x1b[K");
            output.Flush();
        }
        catch (IOException)
        {
            disposed = true;
        }
    }

    /// <summary>Clears the bar, so the results that follow start on a clean line.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            if (drewBar) Erase();
        }
    }
}
