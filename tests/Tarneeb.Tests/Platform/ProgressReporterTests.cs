/*
 * Checks the progress reporter's exact output, with a settable clock in place of real time and a
 * string writer in place of the console. Each test moves the clock, calls Report, and compares the
 * collected text: occasional whole lines without a terminal, or a bar redrawn in place on one. The
 * remaining tests cover narrow widths, an output that throws, and the time-left arithmetic on its
 * own.
 */
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public class ProgressReporterTests
{
    /// <summary>
    /// The reporter reads this through a lambda, so it must be set before each Report call for that
    /// report to see the new time.
    /// </summary>
    private double now;

    private ProgressReporter Reporter(StringWriter output, bool terminal) => new("simulate", output, terminal, () => now);

    /// <summary>
    /// Lines come at 5.1 s and 10.1 s, five seconds apart. At 51 of 120 the pace gives 5.1 * 69 /
    /// 51 = 6.9 s left, shown as 0:07; at 101 it gives 1.9 s, shown as 0:02.
    /// </summary>
    [Fact]
    public void WithoutATerminalALineComesEveryFewSecondsWithTheTimeLeft()
    {
        var output = new StringWriter();
        using (var progress = Reporter(output, terminal: false))
        {
            // 120 matches, one every 0.1 s: 12 seconds in all.
            for (int done = 1; done <= 120; done++)
            {
                now = done * 0.1;
                progress.Report(done, 120);
            }
        }

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["simulate: 43% (51/120), about 0:07 left", "simulate: 84% (101/120), about 0:02 left"], lines);
    }

    /// <summary>
    /// Forty reports end at 4.0 s, before the first line is due, and disposing the reporter adds no
    /// closing line.
    /// </summary>
    [Fact]
    public void ARunShorterThanTheIntervalPrintsNothing()
    {
        var output = new StringWriter();
        using (var progress = Reporter(output, terminal: false))
        {
            for (int done = 1; done <= 40; done++)
            {
                now = done * 0.1;
                progress.Report(done, 40);
            }
        }

        Assert.Equal("", output.ToString());
    }

    /// <summary>
    /// Three sixteenths of a second is 0.1875, under the 0.2 s limit, and four is 0.25, so 0, 4, 8,
    /// 12, 16 and 20 are drawn. The bar has 30 marks, 6 for each 20%. At 80% a quarter second
    /// remains and is still shown as 0:01.
    /// </summary>
    [Fact]
    public void OnATerminalTheBarIsDrawnInPlaceAFewTimesASecondAndClearedAtTheEnd()
    {
        var output = new StringWriter();
        var progress = Reporter(output, terminal: true);
        // A report every 1/16 s (exact in binary): the bar, redrawn 0.2 s apart at the most, every fourth one.
        for (int done = 0; done <= 20; done++)
        {
            now = done / 16.0;
            progress.Report(done, 20, $"match {done}");
        }
        // Taken before Dispose, so the last check can show that disposing adds only a return to
        // the line start and an erase to its end.
        string drawn = output.ToString();
        progress.Dispose();

        var bars = drawn.Split('\r', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([
            "simulate [..............................]   0% match 0\x1b[K",
            "simulate [######........................]  20% match 4\x1b[K",
            "simulate [############..................]  40% match 8, about 0:01 left\x1b[K",
            "simulate [##################............]  60% match 12, about 0:01 left\x1b[K",
            "simulate [########################......]  80% match 16, about 0:01 left\x1b[K",
            "simulate [##############################] 100% match 20\x1b[K",
        ], bars);
        Assert.Equal(drawn + "\r\x1b[K", output.ToString());
    }

    /// <summary>
    /// The full line has 77 characters. At 60 columns 59 may be used, so the bar gives up 18 of its
    /// 30 marks and keeps 12; at 50 the bar stops at 10 and the text is cut to 49.
    /// </summary>
    [Theory]
    // Wide enough: the whole line. Narrower: the bar narrows first, to ten marks, then the words are cut;
    // never to the last column, where a terminal may wrap and every redraw would add a line.
    [InlineData(80, "simulate [############..................]  40% match 8 of 20, about 0:02 left")]
    [InlineData(60, "simulate [#####.......]  40% match 8 of 20, about 0:02 left")]
    [InlineData(50, "simulate [####......]  40% match 8 of 20, about 0")]
    [InlineData(12, "simulate [#")]
    public void OnANarrowTerminalTheBarFitsTheWidthLessOneColumn(int columns, string expected)
    {
        var output = new StringWriter();
        var progress = new ProgressReporter("simulate", output, true, () => now, () => columns);
        // Reports half a second apart are all drawn, and the last, at 1.0 s with 8 of 20 done,
        // leaves 1.5 s, shown as 0:02.
        for (int done = 0; done <= 8; done += 4)
        {
            now = done / 8.0;
            progress.Report(done, 20, $"match {done} of 20");
        }

        string last = output.ToString().Split('\r', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Equal(expected + "\x1b[K", last);
        Assert.True(expected.Length < columns);
    }

    /// <summary>
    /// Passes when nothing escapes: the reports are a second apart, so drawing is due repeatedly,
    /// and Clear and Dispose must not throw on the broken output either.
    /// </summary>
    [Fact]
    public void AnOutputThatFailsEndsTheDrawingNotTheRun()
    {
        var progress = new ProgressReporter("simulate", new FailingWriter(), true, () => now);
        for (int done = 0; done <= 20; done++)
        {
            now = done;
            progress.Report(done, 20);
        }
        progress.Clear();
        progress.Dispose();
    }

    /// <summary>
    /// Only the string overloads throw; text written through another overload would land in the
    /// base class's buffer.
    /// </summary>
    private sealed class FailingWriter : StringWriter
    {
        public override void Write(string? value) => throw new IOException("No space left on device");
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    /// <summary>
    /// The time left is elapsed * (1 - fraction) / fraction: 10 s at a quarter gives 30 s, and 60 s
    /// at 1% gives 5940 s, or 1:39:00. A fraction of 0 has no pace to divide by, and 0.1 s is too
    /// short to judge one.
    /// </summary>
    [Theory]

    [InlineData(10, 0.25, ", about 0:30 left")]
    [InlineData(30, 0.01, ", about 49:30 left")]
    [InlineData(60, 0.01, ", about 1:39:00 left")]
    // No pace yet, or nothing left: nothing said.
    [InlineData(10, 0, "")]
    [InlineData(0.1, 0.5, "")]
    [InlineData(10, 1, "")]
    public void TheTimeLeftFollowsThePaceSoFar(double elapsed, double fraction, string expected)
    {
        Assert.Equal(expected, ProgressReporter.TimeLeft(elapsed, fraction));
    }
}
