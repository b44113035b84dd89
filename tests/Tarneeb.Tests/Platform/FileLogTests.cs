/*
 * Checks the log file's line format, rotation, behaviour under concurrent writers, and
 * installation as the game's log sink. Most tests write through a log in a temporary folder,
 * dispose it, and only then read the files back. The Stamped pattern strips the time from each
 * line so that the texts can be compared with what was written.
 */
using System.Text.RegularExpressions;
using Tarneeb.Platform;

namespace Tarneeb.Tests.Platform;

public sealed partial class FileLogTests : ScopedTest
{
    private readonly TempFolder folder = new();

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Group 1 is the text after the stamp. A line without a whole stamp does not match and yields
    /// an empty group, which then fails the comparisons.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (.*)$")]
    private static partial Regex Stamped();

    /// <summary>
    /// Line breaks in the text are written as the visible characters \n and \r, so one entry cannot
    /// spread over several lines.
    /// </summary>
    [Theory]
    [InlineData("hello", "2024-03-05T06:07:08.009Z hello\n")]
    [InlineData("two\nlines\r\n", "2024-03-05T06:07:08.009Z two\\nlines\\r\\n\n")]
    [InlineData("", "2024-03-05T06:07:08.009Z \n")]
    public void EachEntryIsOneLineAfterItsUtcTime(string text, string line)
    {
        Assert.Equal(line, FileLog.Format(text, new DateTime(2024, 3, 5, 6, 7, 8, 9, DateTimeKind.Utc)));
    }

    [Fact]
    public void AnOverlongEntryIsCut()
    {
        string line = FileLog.Format(new string('x', FileLog.MaxLineChars + 100), DateTime.UtcNow);

        Assert.EndsWith(new string('x', 10) + " [cut]\n", line);
        // The stamp with its space takes 25 characters and the cut mark with its newline 7, so 32
        // extra fit under the 40 allowed.
        Assert.True(line.Length < FileLog.MaxLineChars + 40);
    }

    [Fact]
    public void TheLogRotatesWhenFullAndKeepsTheNewestLinesInOrder()
    {
        // A log from an earlier run counts towards the limit.
        File.WriteAllText(folder.File(FileLog.FileName), new string('o', 900) + "\n");
        // Each text has 31 characters. With the stamp and newline an entry takes 57 bytes, so a
        // file of 1024 holds at most 17.
        var written = Enumerable.Range(1, 200).Select(i => $"entry {i:D4} " + new string('.', 20)).ToList();

        using (var log = new FileLog(folder.Path, maxBytes: 1024))
        {
            foreach (string text in written) log.Write(text);
        }

        string current = File.ReadAllText(folder.File(FileLog.FileName));
        string rotated = File.ReadAllText(folder.File(FileLog.FileName + ".1"));
        Assert.InRange(current.Length, 1, 1024);
        Assert.InRange(rotated.Length, 1, 1024);
        // The rotated file holds the older lines, so it must come first for the order to be right.
        var kept = (rotated + current).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => Stamped().Match(l).Groups[1].Value).ToList();
        // Whatever survives is the newest entries, unbroken and in order.
        Assert.Equal(written[^kept.Count..], kept);
        // One file holds at most 17 entries, so more than 20 proves that both contribute.
        Assert.True(kept.Count > 20);
    }

    [Fact]
    public void LinesFromManyThreadsArriveWholeAndNoneIsLost()
    {
        const int threads = 8, lines = 400;
        using (var log = new FileLog(folder.Path))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < lines; i++) log.Write($"thread {t} line {i} " + new string((char)('a' + t), 40));
            });
        }

        var entries = File.ReadAllLines(folder.File(FileLog.FileName)).Select(l => Stamped().Match(l)).ToList();
        Assert.Equal(threads * lines, entries.Count);
        // The backreference demands 40 equal letters, so a line mixed from two threads would not
        // match.
        Assert.All(entries, m => Assert.Matches(@"^thread (\d) line \d+ ([a-h])\2{39}$", m.Groups[1].Value));
        // Counting distinct texts shows that a repeated line is not hiding a lost one.
        Assert.Equal(threads * lines, entries.Select(m => m.Groups[1].Value).Distinct().Count());
    }

    [Fact]
    public void InstalledItReceivesTheGamesLogUntilDisposed()
    {
        var log = FileLog.Install(folder.Path);
        try
        {
            Log.Line("first");
        }
        finally
        {
            log.Dispose();
        }
        // Written after disposal, this line must not reach the file, which is read only
        // afterwards.
        Log.Line("after");

        Assert.Null(Log.Sink);
        var texts = File.ReadAllLines(log.Path).Select(l => Stamped().Match(l).Groups[1].Value).ToList();
        Assert.Equal(["first"], texts);
    }
}
