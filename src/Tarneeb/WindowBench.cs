/*
 * Measures what the game's window costs in time, CPU and memory, with a bare raylib window to
 * compare with. Run is the parent's entry: it starts the executable again through ChildInfo and
 * prints tables or JSON from what comes back. Child is the entry in the started process; it plays
 * one side and writes tagged lines on standard output, which RunChild sorts into progress and one
 * JSON line of figures. The start figures work differently: RunStarts times the game and the bare
 * window from execution to first frame, lets them rest, reads their memory and kills them. Frame
 * samples end in Summarize or PlayHand, where medians stand for the typical frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using Tarneeb.Engine;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;

namespace Tarneeb.Desktop;

/// <summary>
/// The window benchmark, each side in a child process of its own so that none disturbs another's
/// memory or start-up. By default: the full test scene with every card moving, uncapped, then at
/// rest; beside it a bare raylib window that only clears and presents, then idles the way raylib
/// does at 60 frames a second. With the hand option: one whole hand of the real table at normal
/// speed, SOUTH played by the computer strategy through taps on the table's controls.
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// Used by the children for the length of the resting part and by the parent for the table's
    /// labels, so the two agree as long as both read this constant.
    /// </summary>
    public const double RestSeconds = 10;
    private const int WarmUpFrames = 30;
    // A hand of the table takes about a minute at normal speed; a stuck one ends the run.
    private const double MaxHandSeconds = 240;
    /// <summary>
    /// Ends a match whose scores never reach the target: the run gives up once more than this
    /// number of hands has been completed, that is at the 61st.
    /// </summary>
    private const int MaxMatchHands = 60;

    /// <summary>
    /// Carried as JSON from child to parent, and filled by both the scene and the bare window so
    /// that their rows line up. DrawnShare is a fraction from 0 to 1, shown as a percentage; times
    /// are NaN when no frame was sampled.
    /// </summary>
    public sealed record Figures(string Mode, double FirstFrameMs, double CpuMsPerFrame, double ThreadCpuMsPerFrame, double WallMsPerFrame,
        double SlowestFrameMs, double FramesPerSecond, double RestCpuSeconds, double PeakResidentMb, long RestFramesDrawn, double DrawnShare,
        double WholeCpuMsPerFrame, double WholeWallMsPerFrame);

    /// <summary>
    /// What a played hand or match reports. Problem is null when the run came to its proper end;
    /// otherwise the other figures still describe what was played until it stopped. Tricks counts
    /// the last completed hand and is 0 if none was completed.
    /// </summary>
    public sealed record HandFigures(double FirstFrameMs, double HandSeconds, int Frames, int FramesAfterStartup, double MedianMs,
        double P99Ms, double MaxMs, double MaxAfterStartupMs, int FramesOver20Ms, double CpuMsPerFrame, double ThreadCpuMsPerFrame,
        double CpuSecondsPerMinute, double MedianAllocatedKb, int Collections, double PeakResidentMb, int Taps, int Tricks,
        double DrawnShare, List<string> Slowest, string? Problem, int Hands, List<double> ResidentAfterHandsMb, double ResidentAtEndMb);

    /// <summary>
    /// Answers the exit code: 0 when the figures were printed, 1 when a child gave none or a hand
    /// did not finish. A hand or match takes precedence, so the frame and start figures are then
    /// not measured.
    /// </summary>
    public static int Run(int frames, int width, int height, bool hand, bool match, int seed, bool expert, bool json, int runs, bool fullscreen)
    {
        // Checked before a child is started, so a missing display gives one clear message here.
        if (DisplayCheck.Problem() is { } problem) throw new StartupException(problem);
        if (hand || match) return RunHand(width, height, seed, match, expert, json);
        // The start figures are text of their own; --json gives the frame figures alone.
        if (runs > 0 && !json && !RunStarts(runs, width, height, fullscreen)) return 1;
        // With no frames asked for, the start figures above stand alone and the frame comparison
        // is left out.
        if (frames == 0) return 0;
        var results = new List<Figures>();
        // The reporter lives in a block of its own so that it is closed before the results are
        // printed.
        using (var progress = new ProgressReporter("window-bench", width: StandardStreams.ErrorTerminalWidth))
        {
            string[] modes = ["scene", "bare"];
            for (int i = 0; i < modes.Length; i++)
            {
                // A copy for the lambda below, which would otherwise capture the loop's one shared
                // variable.
                int index = i;
                // The two sides share one progress bar, half each: the bare window half way
                // through gives (1 + 0.5) / 2 = 0.75.
                var line = RunChild(modes[i], frames, width, height, seed,
                    (fraction, now) => progress.Report((index + fraction) / modes.Length, $"{modes[index]} window: {now}"));
                if (line == null) return 1;
                results.Add(JsonSerializer.Deserialize(line, BenchJson.Default.Figures)!);
            }
        }
        // The order follows the modes array: the scene first, the bare window second.
        var s = results[0];
        var b = results[1];
        if (json)
        {
            // Written by hand around the two serialized records, so doubled braces stand for
            // literal ones; the invariant culture keeps a decimal comma out of the JSON.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"width\":{width},\"height\":{height},\"frames\":{frames},\"restSeconds\":{RestSeconds},\"scene\":{JsonSerializer.Serialize(s, BenchJson.Default.Figures)},\"bare\":{JsonSerializer.Serialize(b, BenchJson.Default.Figures)}}}"));
            return 0;
        }
        Console.WriteLine($"Window benchmark, {width}x{height}: {frames} animated frames, then {frames / 2} drawn whole (the first {WarmUpFrames} of each not counted), {RestSeconds:F0} s at rest");
        Console.WriteLine($"{"figure",-40} {"full scene",12} {"bare window",12}");
        void Row(string name, double a, double c, string f) =>
            Console.WriteLine($"{name,-40} {a.ToString(f, CultureInfo.InvariantCulture),12} {c.ToString(f, CultureInfo.InvariantCulture),12}");
        Row("start to first frame, ms", s.FirstFrameMs, b.FirstFrameMs, "F0");
        Row("CPU per animated frame, ms (median)", s.CpuMsPerFrame, b.CpuMsPerFrame, "F2");
        Row("  of it the frame thread, ms (median)", s.ThreadCpuMsPerFrame, b.ThreadCpuMsPerFrame, "F2");
        Row("wall per animated frame, ms (median)", s.WallMsPerFrame, b.WallMsPerFrame, "F2");
        Row("window drawn per frame, % (median)", s.DrawnShare * 100, b.DrawnShare * 100, "F0");
        Row("CPU per frame drawn whole, ms (median)", s.WholeCpuMsPerFrame, b.WholeCpuMsPerFrame, "F2");
        Row("wall per frame drawn whole, ms (median)", s.WholeWallMsPerFrame, b.WholeWallMsPerFrame, "F2");
        Row("slowest frame, ms", s.SlowestFrameMs, b.SlowestFrameMs, "F2");
        Row("frames per second, uncapped", s.FramesPerSecond, b.FramesPerSecond, "F0");
        Row($"CPU seconds in {RestSeconds:F0} s at rest", s.RestCpuSeconds, b.RestCpuSeconds, "F3");
        Row("frames drawn at rest", s.RestFramesDrawn, b.RestFramesDrawn, "F0");
        Row("peak resident memory, MB", s.PeakResidentMb, b.PeakResidentMb, "F0");
        return 0;
    }

    /// <summary>
    /// Plays the hand or match in a child and prints its figures. A run that stopped early still
    /// prints everything it measured, then names the problem on standard error and answers 1.
    /// </summary>
    private static int RunHand(int width, int height, int seed, bool match, bool expert, bool json)
    {
        string? line;
        // The mode string carries both choices to the child, for example "match-expert"; Child's
        // switch must know each combination. Frames are passed as 0 because play decides how many
        // there are.
        using (var progress = new ProgressReporter("window-bench", width: StandardStreams.ErrorTerminalWidth))
            line = RunChild((match ? "match" : "hand") + (expert ? ExpertMode : ""), 0, width, height, seed, progress.Report);
        if (line == null) return 1;
        var h = JsonSerializer.Deserialize(line, BenchJson.Default.HandFigures)!;
        if (json)
        {
            // The child's line goes in as it came, not serialized again, so the parsed record is
            // needed here just for Problem.
            Console.WriteLine($"{{\"mode\":\"{(match ? "match" : "hand")}\",\"width\":{width},\"height\":{height},\"seed\":{seed},\"figures\":{line}}}");
            if (h.Problem != null) Console.Error.WriteLine($"tarneeb: the {(match ? "match" : "hand")} did not finish: {h.Problem}");
            return h.Problem == null ? 0 : 1;
        }
        string what = match ? "one whole match" : "one hand";
        Console.WriteLine($"Window benchmark: {what} of the table at normal speed, {width}x{height}, seed {seed}; SOUTH played by the computer strategy through taps" +
            (expert ? "; opponents and partner at the expert level" : ""));
        void Row(string name, string value) => Console.WriteLine($"{name,-52} {value,10}");
        string F(double v, string f) => v.ToString(f, CultureInfo.InvariantCulture);
        Row("start to first frame, ms", F(h.FirstFrameMs, "F0"));
        if (match)
        {
            Row("match, seconds (deal to the final scoreboard)", F(h.HandSeconds, "F1"));
            Row("hands played / taps made", $"{h.Hands} / {h.Taps}");
        }
        else
        {
            Row("hand, seconds (deal to the next hand's deal)", F(h.HandSeconds, "F1"));
            Row("tricks played / taps made", $"{h.Tricks} / {h.Taps}");
        }
        Row("frames drawn (after start-up)", $"{h.Frames} ({h.FramesAfterStartup})");
        Row("frame time, ms: median", F(h.MedianMs, "F2"));
        Row("frame time, ms: 99th percentile", F(h.P99Ms, "F2"));
        Row("frame time, ms: slowest (slowest after start-up)", $"{F(h.MaxMs, "F2")} ({F(h.MaxAfterStartupMs, "F2")})");
        Row("frames over 20 ms after start-up", h.FramesOver20Ms.ToString(CultureInfo.InvariantCulture));
        Row("CPU per drawn frame, ms (median)", F(h.CpuMsPerFrame, "F2"));
        Row("window drawn per frame, % (median)", F(h.DrawnShare * 100, "F0"));
        Row("  of it the frame thread, ms (median)", F(h.ThreadCpuMsPerFrame, "F2"));
        Row("CPU seconds per minute of play", F(h.CpuSecondsPerMinute, "F2"));
        Row("allocated per frame on the frame thread, KB (median)", F(h.MedianAllocatedKb, "F1"));
        Row($"garbage collections during the {(match ? "match" : "hand")}", h.Collections.ToString(CultureInfo.InvariantCulture));
        Row("peak resident memory, MB", F(h.PeakResidentMb, "F0"));
        if (match) Row("resident memory after each hand, MB", string.Join(" ", h.ResidentAfterHandsMb.Select(m => F(m, "F0"))));
        if (match) Row("resident memory at the end, MB", F(h.ResidentAtEndMb, "F0"));
        Console.WriteLine("slowest frames after start-up:");
        foreach (var s in h.Slowest) Console.WriteLine("  " + s);
        if (h.Problem != null)
        {
            Console.Error.WriteLine($"tarneeb: the {(match ? "match" : "hand")} did not finish: {h.Problem}");
            return 1;
        }
        return 0;
    }

    /// <summary>How long after its first frame a started window is taken to be at rest.</summary>
    public const double AtRestAfterSeconds = 10;

    /// <summary>
    /// One measured start. The memory figures are NaN where the process status could not be read,
    /// and Median leaves such values out.
    /// </summary>
    private sealed record Start(double ExecToFirstFrameMs, double RestMb, double PeakMb);

    // The game as a player starts it (this very executable, the table, a fresh data folder), and a bare
    // raylib window, in turns: from the moment each is executed to its first frame on screen, then the
    // resident memory once it has rested.
    private static bool RunStarts(int runs, int width, int height, bool fullscreen)
    {
        var game = new List<Start>();
        var bare = new List<Start>();
        for (int i = 0; i < runs; i++)
        {
            // Game and bare window alternate within a run, so a slow change in the machine's load
            // falls on both rather than on one. One failed start ends the whole series.
            var g = StartGame(width, height, fullscreen);
            var b = StartBare(width, height);
            if (g == null || b == null) return false;
            game.Add(g);
            bare.Add(b);
        }
        // Under the dotnet host the process path names the host itself, which tells a JIT run from
        // a native executable.
        string build = System.IO.Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? "JIT build (dotnet tarneeb.dll)" : "native build";
        Console.WriteLine($"Start and memory, {width}x{height}{(fullscreen ? " full screen" : "")}: {runs} runs, the game ({build}, the table, a fresh data folder) and a bare raylib window in turns; memory {AtRestAfterSeconds:F0} s after the first frame");
        Console.WriteLine($"{"figure",-40} {"the game",22} {"bare window",22} {"ratio",6}");
        string F(double v) => v.ToString("F0", CultureInfo.InvariantCulture);
        // Prints median and range for both sides, then the ratio of the medians: 600 ms against
        // 300 ms gives 2.00, the game taking twice as long.
        void Row(string name, Func<Start, double> of)
        {
            double gm = Median(game.Select(of)), bm = Median(bare.Select(of));
            string Cell(List<Start> xs, double m) => $"{F(m)} ({F(xs.Min(of))}-{F(xs.Max(of))})";
            Console.WriteLine($"{name,-40} {Cell(game, gm),22} {Cell(bare, bm),22} {(gm / bm).ToString("F2", CultureInfo.InvariantCulture),6}");
        }
        Row("exec to first frame, ms: median (range)", x => x.ExecToFirstFrameMs);
        Row("resident memory at rest, MB", x => x.RestMb);
        Row("peak resident memory by then, MB", x => x.PeakMb);
        return true;
    }

    /// <summary>
    /// Starts the real game on an empty data folder and polls its log for the first frame; null
    /// when none showed within 30 seconds or the game exited first.
    /// </summary>
    private static Start? StartGame(int width, int height, bool fullscreen)
    {
        string dir = Directory.CreateTempSubdirectory("tarneeb-start-").FullName;
        try
        {
            // The seed is the same in every run, so the runs differ in timing and not in what is
            // dealt from it.
            var args = new List<string> { "--data-dir", dir, "--seed", "7", "--window", $"{width}x{height}" };
            if (fullscreen) args.Add("--fullscreen");
            var info = ChildInfo(args);
            // Taken before Process.Start, so the cost of creating the process counts as part of
            // the start.
            var execAt = DateTime.UtcNow;
            info.RedirectStandardError = true;   // the sound library's complaints when there is no device
            using var p = Process.Start(info)!;
            // Both redirected streams are drained though nothing reads the text: a full pipe would
            // block the game in the middle of its start.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The log's line for the first frame carries the moment it was on screen.
            string log = System.IO.Path.Combine(dir, "tarneeb.log");
            var limit = Stopwatch.StartNew();
            DateTime? firstAt = null;
            while (firstAt == null && limit.Elapsed.TotalSeconds < 30 && !p.HasExited)
            {
                // The pause does not blur the result, since the time used is the one written in
                // the log line, not the moment the line was found.
                Thread.Sleep(20);
                firstAt = FirstFrameLogged(log);
            }
            if (firstAt == null)
            {
                Console.Error.WriteLine($"tarneeb: the game showed no first frame (see {log})");
                if (!p.HasExited) p.Kill();
                return null;
            }
            // Rested kills the game and waits for its exit before the finally block removes the
            // folder it was writing to.
            return Rested(p, execAt, firstAt.Value);
        }
        finally
        {
            // A folder that cannot be removed is left behind; it should not cost the measurement.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static Start? StartBare(int width, int height)
    {
        // The arguments follow Child's order: mode, frames, width, height, seed. Frames and seed
        // are 0 because the bare start uses neither.
        var info = ChildInfo([ChildCommand, "bare-start", "0", width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture), "0"]);
        var execAt = DateTime.UtcNow;
        using var p = Process.Start(info)!;
        // Blocks until the child has shown its frame; null means that its output ended first.
        string? line = p.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("FIRST-FRAME ", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("tarneeb: the bare window showed no first frame");
            if (!p.HasExited) p.Kill();
            return null;
        }
        // The tag with its space is 12 characters long. RoundtripKind keeps the time as UTC, which
        // the subtraction from execAt relies on.
        var firstAt = DateTime.Parse(line[12..], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        return Rested(p, execAt, firstAt);
    }

    /// <summary>
    /// Waits until the process has been at rest for the agreed time, reads its memory, then ends
    /// it. The start time is the difference of two UTC moments, one taken by the parent and one by
    /// the started process.
    /// </summary>
    private static Start Rested(Process p, DateTime execAt, DateTime firstAt)
    {
        var restAt = firstAt.AddSeconds(AtRestAfterSeconds);
        // Counted from the first frame and not from now, so time already spent finding that frame
        // shortens the wait.
        var wait = restAt - DateTime.UtcNow;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        // Must come before the kill, as the status is that of a living process.
        double rest = StatusMb(p.Id, "VmRSS:") ?? double.NaN, peak = StatusMb(p.Id, "VmHWM:") ?? double.NaN;
        p.Kill();
        p.WaitForExit();
        return new Start((firstAt - execAt).TotalMilliseconds, rest, peak);
    }

    /// <summary>
    /// Looks through the whole log from its beginning on every poll and answers the time in front
    /// of the first-frame text, or null while there is none yet.
    /// </summary>
    private static DateTime? FirstFrameLogged(string log)
    {
        try
        {
            // The game still has the log open for writing, so the sharing flags must allow for
            // that. A log not yet created raises an IOException, which counts as no frame yet.
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            for (string? l = reader.ReadLine(); l != null; l = reader.ReadLine())
            {
                int at = l.IndexOf(" Window: first frame ", StringComparison.Ordinal);
                // The text before the marker must be a full time stamp. It is read as UTC to match
                // execAt; a line that does not parse is passed over.
                if (at > 0 && DateTime.TryParse(l[..at], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
                    return t;
            }
        }
        catch (IOException) { }
        return null;
    }

    /// <summary>
    /// Prepares a start of this same program. Standard output is redirected, so whoever starts it
    /// must read or drain that stream.
    /// </summary>
    private static ProcessStartInfo ChildInfo(IEnumerable<string> args)
    {
        var exe = Environment.ProcessPath!;
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // When the dotnet host runs the program, the host needs the assembly as its first
        // argument, ahead of the program's own.
        if (System.IO.Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "tarneeb.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    // A bare raylib window opens as the game's does, so a failed start of the window library is one
    // line and exit code 2 (after one more try) rather than a crash.
    private static void OpenBare(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install();
        // raylib reads these flags when the window is created, so they have to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        WindowLibraryStart.InitWindow(width, height, "bare raylib window");
    }

    /// <summary>A bare raylib window for the start figures: its first frame's moment on standard output, then 60 frames a second until killed.</summary>
    private static int BareStart(int width, int height)
    {
        OpenBare(width, height);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkGreen);
        Raylib.EndDrawing();
        // Taken after EndDrawing, which presents the frame. The flush matters because the parent
        // waits on this line and measures the rest from its time.
        Console.WriteLine("FIRST-FRAME " + DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        Console.Out.Flush();
        // Set after the first frame so that the limiter's waiting is not part of the start time.
        Raylib.SetTargetFPS(60);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }

    // Runs one side in its own process; answers its line of figures, or null (told on standard error).
    // The child's progress lines are handed on as they come.
    private static string? RunChild(string mode, int frames, int width, int height, int seed, Action<double, string> progress)
    {
        // The order must match Child's parameters, and the invariant culture keeps the numbers
        // readable on the other side.
        var info = ChildInfo(new object[] { ChildCommand, mode, frames, width, height, seed }.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)!));
        using var p = Process.Start(info)!;
        string? line = null;
        // Reads to the end of the output before waiting for the exit, so the child cannot block on
        // a full pipe. Lines with neither tag are ignored.
        for (string? l = p.StandardOutput.ReadLine(); l != null; l = p.StandardOutput.ReadLine())
        {
            if (l.StartsWith("FIGURES ", StringComparison.Ordinal)) line = l[8..];
            else if (l.StartsWith(ProgressTag, StringComparison.Ordinal))
            {
                // Splits at the first space alone, since the text has spaces of its own: "0.25
                // animated frames 50/200" gives 0.25 and "animated frames 50/200".
                var parts = l[ProgressTag.Length..].Split(' ', 2);
                if (double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double fraction))
                    progress(fraction, parts.Length > 1 ? parts[1] : "");
            }
        }
        // The exit code below can be read only after the process has ended.
        p.WaitForExit();
        if (line == null) Console.Error.WriteLine($"tarneeb: the {mode} benchmark gave no figures (exit code {p.ExitCode})");
        return line;
    }

    /// <summary>
    /// Shared by ChildProgress, which writes it, and RunChild, which looks for it; it ends in a
    /// space so that the fraction follows directly.
    /// </summary>
    private const string ProgressTag = "PROGRESS ";
    /// <summary>
    /// One clock for all progress in the process, started when the class is first used.
    /// </summary>
    private static readonly Stopwatch SinceProgress = Stopwatch.StartNew();

    // A child's progress, a line on its standard output for the parent, a few times a second at most.
    private static void ChildProgress(double fraction, string now)
    {
        // Reports that come too soon are dropped, not queued, so callers may report on every
        // frame.
        if (SinceProgress.Elapsed.TotalSeconds < 0.25) return;
        SinceProgress.Restart();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ProgressTag}{Math.Clamp(fraction, 0, 1):0.####} {now}"));
    }

    /// <summary>
    /// A constant, so that "hand" + ExpertMode can be a case in Child's switch as well as a suffix
    /// added in RunHand.
    /// </summary>
    private const string ExpertMode = "-expert";

    /// <summary>The first argument that makes the executable one side of the benchmark.</summary>
    public const string ChildCommand = "window-bench-child";

    /// <summary>One side of the benchmark, in its own process; prints one line of figures.</summary>
    public static int Child(string mode, int frames, int width, int height, int seed)
    {
        // Handled apart because this side prints its own first-frame line and gives no figures.
        if (mode == "bare-start") return BareStart(width, height);
        // Anything not named here falls to the last case and runs the test scene; that is how the
        // parent's "scene" gets there.
        string f = mode switch
        {
            "bare" => JsonSerializer.Serialize(Bare(frames, width, height), BenchJson.Default.Figures),
            "hand" => JsonSerializer.Serialize(Hand(width, height, seed, false, false), BenchJson.Default.HandFigures),
            "match" => JsonSerializer.Serialize(Hand(width, height, seed, true, false), BenchJson.Default.HandFigures),
            "hand" + ExpertMode => JsonSerializer.Serialize(Hand(width, height, seed, false, true), BenchJson.Default.HandFigures),
            "match" + ExpertMode => JsonSerializer.Serialize(Hand(width, height, seed, true, true), BenchJson.Default.HandFigures),
            _ => JsonSerializer.Serialize(Scene(frames, width, height), BenchJson.Default.Figures),
        };
        Console.WriteLine("FIGURES " + f);
        return 0;
    }

    /// <summary>
    /// Measures the test scene in three parts on one window: animated frames, the same motion drawn
    /// whole, then rest. Settings are switched between the parts, so their order matters.
    /// </summary>
    private static Figures Scene(int frames, int width, int height)
    {
        Log.Sink = null;
        var game = new Game();
        using var host = new RaylibHost(game, null);
        host.Open(width, height, false, null);
        WindowTestScene.Build(game, animate: true);
        host.PreparePictures();
        host.Run(1);
        double first = host.FirstFrameMs ?? double.NaN;
        // Recording starts after the pictures are ready, which keeps their loading out of the
        // frame times.
        host.WaitForPictures();
        host.RecordFrameTimes = true;
        host.Uncapped = true;
        // Progress by the time each part takes here: about 1 ms an animated frame, 20 ms a whole one.
        double planned = frames * 0.001 + frames / 2 * 0.02 + RestSeconds;
        RunFrames(host, frames, (done, of) => ChildProgress(done * 0.001 / planned, $"animated frames {done}/{of}"));
        // ToList takes a copy now; without it the lazy Skip would run after the list is cleared
        // for the next part.
        var times = host.FrameTimes.Skip(WarmUpFrames).ToList();
        // The same motion with every frame drawn whole: what a frame costs when all of it changes.
        host.FrameTimes.Clear();
        host.DrawEveryFrameWhole = true;
        RunFrames(host, frames / 2, (done, of) => ChildProgress((frames * 0.001 + done * 0.02) / planned, $"whole frames {done}/{of}"));
        var whole = host.FrameTimes.Skip(WarmUpFrames).ToList();
        host.DrawEveryFrameWhole = false;
        host.RecordFrameTimes = false;
        host.Uncapped = false;

        // Movement has to stop before the rest is measured, or the animation's frames would count
        // as resting cost.
        Tweens.KillAll();
        host.Run(2, 0.5); // settle: the killed tweens leave the scene changed once
        // Counted from after the settling frames, so they do not show up as frames drawn at rest.
        long drawnBefore = host.FramesDrawn;
        double cpu0 = CpuClock.ProcessMs();
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < RestSeconds)
        {
            // The limit shrinks with the time left, so with 0.2 s to go it is 0.2 and not 0.5.
            host.Run(1, Math.Min(0.5, RestSeconds - until.Elapsed.TotalSeconds));
            ChildProgress((planned - RestSeconds + until.Elapsed.TotalSeconds) / planned, $"at rest {until.Elapsed.TotalSeconds:F0}/{RestSeconds:F0} s");
        }
        double rest = (CpuClock.ProcessMs() - cpu0) / 1000;
        // Cast to long before multiplying, so the pixel count is not computed in int.
        return Summarize("scene", first, times, rest, host.FramesDrawn - drawnBefore, (long)width * height, whole);
    }

    // Runs that many frames in slices, telling how far it got after each.
    private static void RunFrames(RaylibHost host, int frames, Action<int, int> progress)
    {
        // 60 frames run as 25, 25 and 10; zero frames run nothing and report nothing.
        for (int done = 0; done < frames;)
        {
            int slice = Math.Min(25, frames - done);
            host.Run(slice);
            done += slice;
            progress(done, frames);
        }
    }

    /// <summary>
    /// The yardstick for the scene: the same size and the same number of frames, but each one just
    /// clears and presents.
    /// </summary>
    private static Figures Bare(int frames, int width, int height)
    {
        OpenBare(width, height);
        double first = double.NaN;
        var times = new List<FrameSample>();
        var clock = Stopwatch.StartNew();
        double planned = frames * 0.006 + RestSeconds;
        for (int i = 0; i < frames; i++)
        {
            // Reported before the clocks are read, so that writing the line is not charged to the
            // frame.
            if (i % 25 == 0) ChildProgress(i * 0.006 / planned, $"frames {i}/{frames}");
            double t0 = clock.Elapsed.TotalMilliseconds;
            double c0 = CpuClock.ProcessMs(), th0 = CpuClock.ThreadMs();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            Raylib.EndDrawing();
            // Measured inside the child from its own process start, so opening the window is
            // included.
            if (i == 0) first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            // With 30 frames or fewer nothing is sampled and the medians become NaN. Each sample
            // counts the whole window as drawn, which makes the drawn share 1.
            if (i >= WarmUpFrames)
                times.Add(new FrameSample(clock.Elapsed.TotalMilliseconds - t0, CpuClock.ProcessMs() - c0, CpuClock.ThreadMs() - th0, 0, 0, 0,
                    (long)width * height, true));
        }
        // A bare window at rest still redraws: raylib's limiter holds it at 60 frames a second.
        Raylib.SetTargetFPS(60);
        double cpu0 = CpuClock.ProcessMs();
        var rest = Stopwatch.StartNew();
        long drawn = 0;
        while (rest.Elapsed.TotalSeconds < RestSeconds)
        {
            if (drawn % 15 == 0) ChildProgress((frames * 0.006 + rest.Elapsed.TotalSeconds) / planned, $"at rest {rest.Elapsed.TotalSeconds:F0}/{RestSeconds:F0} s");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            Raylib.EndDrawing();
            drawn++;
        }
        double restCpu = (CpuClock.ProcessMs() - cpu0) / 1000;
        Raylib.CloseWindow();
        // The same samples serve for animated and whole frames, as a bare frame clears the entire
        // window anyway.
        return Summarize("bare", first, times, restCpu, drawn, (long)width * height, times);
    }

    // One hand (or a whole match) of the real table, in a data folder of its own that is removed afterwards.
    private static HandFigures Hand(int width, int height, int seed, bool match, bool expert)
    {
        string dir = Directory.CreateTempSubdirectory("tarneeb-bench-").FullName;
        try
        {
            // The folder, log, seed and preferences are set up before the table is built, and the
            // fresh folder keeps the player's own data out of it.
            DataFolder.Open(dir);
            using var log = FileLog.Install(dir);
            GameRandom.Seed(seed);
            using var prefs = new PreferencesStore(dir);
            PlayerPrefs.Store = prefs;
            if (expert)
            {
                LevelSettings.set(LevelSettings.OPPONENTS_KEY, LevelSettings.EXPERT);
                LevelSettings.set(LevelSettings.PARTNER_KEY, LevelSettings.EXPERT);
            }
            try
            {
                return PlayHand(width, height, match);
            }
            finally
            {
                // Pending preferences are drained while the store is still open; the store and log
                // are disposed next, and the folder is deleted last.
                prefs.Drain();
                Log.Sink = null;
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the table frame by frame with the pilot tapping for SOUTH, until the hand has given way
    /// to the next deal, the match shows its final scoreboard, or a problem stops it.
    /// </summary>
    private static HandFigures PlayHand(int width, int height, bool wholeMatch)
    {
        var game = new Game();
        using var host = new RaylibHost(game, null);
        host.Open(width, height, false, null);
        // Class-level state is cleared before the table is built on it.
        TableStart.ResetClassLevelState();
        TableStart.Build(game.Scene);
        host.PreparePictures();
        host.RecordFrameTimes = true;
        var pilot = new HandPilot(game);
        int collections0 = GC.CollectionCount(0);
        double cpu0 = CpuClock.ProcessMs();
        var clock = Stopwatch.StartNew();
        WhistGameState? played = null;
        WhistMatchState? match = null;
        string? problem = null;
        int hands = 0;
        var afterHandsMb = new List<double>();
        double handStarted = 0;
        // Where the table was in each frame (hand, trick, cards of the trick), told beside the slowest frames.
        var moments = new List<(int hand, int trick, int cards)>();
        while (true)
        {
            host.Run(1, 0.02);
            // Read before the pilot acts, so that the moment recorded belongs to the frame just
            // drawn and not to the state after a tap.
            var shown = GamePlay.matchState?.latestCallbreakGame;
            // Keeps moments as long as FrameTimes, whether the call added no frame, one or
            // several, so one index serves both lists. Hand 0 means no deal yet and trick 0 means
            // bidding.
            while (moments.Count < host.FrameTimes.Count)
                moments.Add((shown?.gameNumber ?? 0, shown?.gameStatus == WhistGameState.GameStatus.BIDDING ? 0 : shown?.rounds.Count ?? 0,
                    shown?.getCurrentRound()?.moves.Count ?? 0));
            pilot.Step();
            // Read again, because the pilot's step may have changed the game.
            var hand = GamePlay.matchState?.latestCallbreakGame;
            // Holds on to the first match seen, so that its replacement by a new one can be
            // noticed below.
            match ??= GamePlay.matchState;
            // The leading score measured against the target; Max(1, ...) prevents a division by
            // zero.
            if (wholeMatch && match != null)
                ChildProgress((double)Math.Max(match.team1MatchScore, match.team2MatchScore) / Math.Max(1, match.gameTarget),
                    $"hand {hands + 1}, scores {match.team1MatchScore} to {match.team2MatchScore}");
            else if (!wholeMatch) ChildProgress((hand?.rounds.Count ?? 0) / 13.0, $"trick {Math.Min(13, (hand?.rounds.Count ?? 0) + 1)} of 13");
            // A completed hand stays current for many frames; comparing it with the last one
            // counted makes it count once.
            if (hand?.gameStatus == WhistGameState.GameStatus.COMPLETED && !ReferenceEquals(played, hand))
            {
                played = hand;
                hands++;
                // The time limit starts afresh with each completed hand, so a long match is not
                // stopped for its total length.
                handStarted = clock.Elapsed.TotalSeconds;
                afterHandsMb.Add(ResidentMb());
            }
            if (!ReferenceEquals(GamePlay.matchState, match))
            {
                // The hand ended its match; a whole match must have been seen ending on its final scoreboard first.
                if (wholeMatch) problem = "a new match began before the final scoreboard was seen";
                break;
            }
            if (wholeMatch)
            {
                // Done when the match is over and its final scoreboard is up.
                if (match != null && match.isMatchCompleted() && game.Scene.FindObject("ScoreCardV2")?.ActiveInHierarchy == true) break;
                if (hands > MaxMatchHands) { problem = $"no match ended in {MaxMatchHands} hands"; break; }
            }
            // Done when the hand played to its end has given way to the next deal.
            else if (played != null && !ReferenceEquals(hand, played)) break;
            // These checks come after the normal endings, so a run that finishes in this very
            // frame is not reported as a problem.
            if (pilot.Problem != null) { problem = pilot.Problem; break; }
            if (host.Closed) { problem = "the window closed"; break; }
            if (clock.Elapsed.TotalSeconds - handStarted > MaxHandSeconds) { problem = $"no hand was played to its end in {MaxHandSeconds:F0} s"; break; }
        }
        double seconds = clock.Elapsed.TotalSeconds;
        double cpu = CpuClock.ProcessMs() - cpu0;
        var all = host.FrameTimes;
        var after = all.Where(f => f.AfterStartup).ToList();
        // Frames are numbered before the start-up ones are filtered out, because Moment needs the
        // position in the full list.
        var slowest = all.Select((f, i) => (f, i)).Where(x => x.f.AfterStartup).OrderByDescending(x => x.f.WallMs).Take(5)
            .Select(x => string.Create(CultureInfo.InvariantCulture,
                $"frame {x.i} ({Moment(moments, x.i)}): {x.f.WallMs:F2} ms wall, {x.f.CpuMs:F2} ms CPU, {x.f.ThreadCpuMs:F2} ms on the frame thread, {x.f.PixelsDrawn * 100.0 / ((double)width * height):F0} % of the window drawn, {x.f.AllocatedBytes / 1024.0:F0} KB allocated, {x.f.Collections} collections, {x.f.Loads} pictures or fonts loaded"))
            .ToList();
        // CPU per minute is CPU seconds over minutes played: 30000 ms in 120 s gives 30 / 2 = 15.
        // Frames over 20 ms are counted after start-up only, while the medians cover all frames.
        return new HandFigures(host.FirstFrameMs ?? double.NaN, seconds, all.Count, after.Count,
            Median(all.Select(f => f.WallMs)), Percentile(all.Select(f => f.WallMs), 0.99), all.Count == 0 ? double.NaN : all.Max(f => f.WallMs),
            after.Count == 0 ? double.NaN : after.Max(f => f.WallMs), after.Count(f => f.WallMs > 20),
            Median(all.Select(f => f.CpuMs)), Median(all.Select(f => f.ThreadCpuMs)), cpu / 1000 / (seconds / 60),
            Median(all.Select(f => f.AllocatedBytes / 1024.0)), GC.CollectionCount(0) - collections0, PeakResidentMb(), pilot.Taps,
            played?.rounds.Count ?? 0, Median(all.Select(f => f.PixelsDrawn / ((double)width * height))), slowest, problem,
            hands, afterHandsMb, ResidentMb());
    }

    /// <summary>
    /// Names the table's state for a frame: (2, 5, 3) becomes "hand 2, trick 5, 3 cards on it". A
    /// frame without a recorded moment reads as before the deal.
    /// </summary>
    private static string Moment(List<(int hand, int trick, int cards)> moments, int frame)
    {
        if (frame >= moments.Count || moments[frame].hand == 0) return "before the deal";
        var (hand, trick, cards) = moments[frame];
        return trick == 0 ? string.Create(CultureInfo.InvariantCulture, $"hand {hand}, bidding")
            : string.Create(CultureInfo.InvariantCulture, $"hand {hand}, trick {trick}, {cards} cards on it");
    }

    private static double Median(IEnumerable<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Sorts the values without NaN and picks one by rank; nothing left gives NaN.
    /// </summary>
    private static double Percentile(IEnumerable<double> xs, double q)
    {
        var s = xs.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToList();
        if (s.Count == 0) return double.NaN;
        // The median of an even count is the mean of the middle two: 1, 2, 3, 4 gives 2.5.
        if (q == 0.5 && s.Count % 2 == 0) return (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        // The rank is rounded down: of 150 values the 99th percentile is index 148, the second
        // largest. The upper bound keeps q = 1 inside the list.
        return s[Math.Min(s.Count - 1, (int)Math.Floor(q * s.Count))];
    }

    /// <summary>
    /// Turns samples into the shared record. Must run in the measured process, because the peak
    /// memory it adds is that of the process calling it.
    /// </summary>
    private static Figures Summarize(string mode, double first, List<FrameSample> times, double restCpu, long restFrames, long windowPixels,
        List<FrameSample> whole)
    {
        double wall = Median(times.Select(t => t.WallMs));
        // Frames per second comes from the median frame time, not from a count over the run: 4 ms
        // gives 250, and a few slow frames hardly move it.
        return new Figures(mode, first, Median(times.Select(t => t.CpuMs)), Median(times.Select(t => t.ThreadCpuMs)), wall,
            times.Count == 0 ? double.NaN : times.Max(t => t.WallMs), 1000 / wall, restCpu, PeakResidentMb(), restFrames,
            Median(times.Select(t => t.PixelsDrawn / (double)windowPixels)), Median(whole.Select(t => t.CpuMs)), Median(whole.Select(t => t.WallMs)));
    }

    /// <summary>
    /// Where /proc gives no figure, the runtime's own value is used, converted from bytes to MB.
    /// </summary>
    private static double PeakResidentMb() => StatusMb(null, "VmHWM:") ?? Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024);

    private static double ResidentMb() => StatusMb(null, "VmRSS:") ?? Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024);

    /// <summary>A memory figure of /proc's status of a process (this one for null), in MB.</summary>
    private static double? StatusMb(int? pid, string field)
    {
        try
        {
            // The lines hold a field, blanks and a number in kB: "VmRSS:   204800 kB" is cut to
            // "204800" and gives 200 MB.
            foreach (var line in File.ReadLines($"/proc/{pid?.ToString(CultureInfo.InvariantCulture) ?? "self"}/status"))
            {
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            }
        }
        catch (IOException) { }
        // Reached when the status cannot be read, as on a system without /proc, or lacks the
        // field; callers then fall back to another source or to NaN.
        return null;
    }
}
