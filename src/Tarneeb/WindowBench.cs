using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;
using Tarneeb.Engine;
using Tarneeb.Platform;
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
    public const double RestSeconds = 10;
    private const int WarmUpFrames = 30;
    // A hand of the table takes about a minute at normal speed; a stuck one ends the run.
    private const double MaxHandSeconds = 240;
    private const int MaxMatchHands = 60;

    public sealed record Figures(string Mode, double FirstFrameMs, double CpuMsPerFrame, double ThreadCpuMsPerFrame, double WallMsPerFrame,
        double SlowestFrameMs, double FramesPerSecond, double RestCpuSeconds, double PeakResidentMb, long RestFramesDrawn, double DrawnShare,
        double WholeCpuMsPerFrame, double WholeWallMsPerFrame);

    public sealed record HandFigures(double FirstFrameMs, double HandSeconds, int Frames, int FramesAfterStartup, double MedianMs,
        double P99Ms, double MaxMs, double MaxAfterStartupMs, int FramesOver20Ms, double CpuMsPerFrame, double ThreadCpuMsPerFrame,
        double CpuSecondsPerMinute, double MedianAllocatedKb, int Collections, double PeakResidentMb, int Taps, int Tricks,
        double DrawnShare, List<string> Slowest, string? Problem, int Hands, List<double> ResidentAfterHandsMb, double ResidentAtEndMb);

    public static int Run(int frames, int width, int height, bool hand, bool match, int seed)
    {
        if (DisplayCheck.Problem() is { } problem) throw new StartupException(problem);
        if (hand || match) return RunHand(width, height, seed, match);
        var results = new List<Figures>();
        foreach (var mode in new[] { "scene", "bare" })
        {
            var line = RunChild(mode, frames, width, height, seed);
            if (line == null) return 1;
            results.Add(JsonSerializer.Deserialize(line, BenchJson.Default.Figures)!);
        }
        var s = results[0];
        var b = results[1];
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

    private static int RunHand(int width, int height, int seed, bool match)
    {
        var line = RunChild(match ? "match" : "hand", 0, width, height, seed);
        if (line == null) return 1;
        var h = JsonSerializer.Deserialize(line, BenchJson.Default.HandFigures)!;
        string what = match ? "one whole match" : "one hand";
        Console.WriteLine($"Window benchmark: {what} of the table at normal speed, {width}x{height}, seed {seed}; SOUTH played by the computer strategy through taps");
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

    // Runs one side in its own process; answers its line of figures, or null (told on standard error).
    private static string? RunChild(string mode, int frames, int width, int height, int seed)
    {
        var exe = Environment.ProcessPath!;
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (System.IO.Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(System.IO.Path.Combine(AppContext.BaseDirectory, "tarneeb.dll"));
        foreach (var a in new object[] { ChildCommand, mode, frames, width, height, seed })
            info.ArgumentList.Add(Convert.ToString(a, CultureInfo.InvariantCulture)!);
        using var p = Process.Start(info)!;
        string? line = null;
        for (string? l = p.StandardOutput.ReadLine(); l != null; l = p.StandardOutput.ReadLine())
            if (l.StartsWith("FIGURES ", StringComparison.Ordinal)) line = l[8..];
        p.WaitForExit();
        if (line == null) Console.Error.WriteLine($"tarneeb: the {mode} benchmark gave no figures (exit code {p.ExitCode})");
        return line;
    }

    /// <summary>The first argument that makes the executable one side of the benchmark.</summary>
    public const string ChildCommand = "window-bench-child";

    /// <summary>One side of the benchmark, in its own process; prints one line of figures.</summary>
    public static int Child(string mode, int frames, int width, int height, int seed)
    {
        string f = mode switch
        {
            "bare" => JsonSerializer.Serialize(Bare(frames, width, height), BenchJson.Default.Figures),
            "hand" => JsonSerializer.Serialize(Hand(width, height, seed, false), BenchJson.Default.HandFigures),
            "match" => JsonSerializer.Serialize(Hand(width, height, seed, true), BenchJson.Default.HandFigures),
            _ => JsonSerializer.Serialize(Scene(frames, width, height), BenchJson.Default.Figures),
        };
        Console.WriteLine("FIGURES " + f);
        return 0;
    }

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
        host.WaitForPictures();
        host.RecordFrameTimes = true;
        host.Uncapped = true;
        host.Run(frames);
        var times = host.FrameTimes.Skip(WarmUpFrames).ToList();
        // The same motion with every frame drawn whole: what a frame costs when all of it changes.
        host.FrameTimes.Clear();
        host.DrawEveryFrameWhole = true;
        host.Run(frames / 2);
        var whole = host.FrameTimes.Skip(WarmUpFrames).ToList();
        host.DrawEveryFrameWhole = false;
        host.RecordFrameTimes = false;
        host.Uncapped = false;

        Tweens.KillAll();
        host.Run(2, 0.5); // settle: the killed tweens leave the scene changed once
        long drawnBefore = host.FramesDrawn;
        double cpu0 = CpuClock.ProcessMs();
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < RestSeconds) host.Run(1, RestSeconds - until.Elapsed.TotalSeconds);
        double rest = (CpuClock.ProcessMs() - cpu0) / 1000;
        return Summarize("scene", first, times, rest, host.FramesDrawn - drawnBefore, (long)width * height, whole);
    }

    private static Figures Bare(int frames, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare raylib window");
        double first = double.NaN;
        var times = new List<FrameSample>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            double t0 = clock.Elapsed.TotalMilliseconds;
            double c0 = CpuClock.ProcessMs(), th0 = CpuClock.ThreadMs();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            Raylib.EndDrawing();
            if (i == 0) first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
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
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            Raylib.EndDrawing();
            drawn++;
        }
        double restCpu = (CpuClock.ProcessMs() - cpu0) / 1000;
        Raylib.CloseWindow();
        return Summarize("bare", first, times, restCpu, drawn, (long)width * height, times);
    }

    // One hand (or a whole match) of the real table, in a data folder of its own that is removed afterwards.
    private static HandFigures Hand(int width, int height, int seed, bool match)
    {
        string dir = Directory.CreateTempSubdirectory("tarneeb-bench-").FullName;
        try
        {
            DataFolder.Open(dir);
            using var log = FileLog.Install(dir);
            GameRandom.Seed(seed);
            using var prefs = new PreferencesStore(dir);
            PlayerPrefs.Store = prefs;
            try
            {
                return PlayHand(width, height, match);
            }
            finally
            {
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

    private static HandFigures PlayHand(int width, int height, bool wholeMatch)
    {
        var game = new Game();
        using var host = new RaylibHost(game, null);
        host.Open(width, height, false, null);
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
        while (true)
        {
            host.Run(1, 0.02);
            pilot.Step();
            var hand = GamePlay.matchState?.latestCallbreakGame;
            match ??= GamePlay.matchState;
            if (hand?.gameStatus == WhistGameState.GameStatus.COMPLETED && !ReferenceEquals(played, hand))
            {
                played = hand;
                hands++;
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
            if (pilot.Problem != null) { problem = pilot.Problem; break; }
            if (host.Closed) { problem = "the window closed"; break; }
            if (clock.Elapsed.TotalSeconds - handStarted > MaxHandSeconds) { problem = $"no hand was played to its end in {MaxHandSeconds:F0} s"; break; }
        }
        double seconds = clock.Elapsed.TotalSeconds;
        double cpu = CpuClock.ProcessMs() - cpu0;
        var all = host.FrameTimes;
        var after = all.Where(f => f.AfterStartup).ToList();
        var slowest = all.Select((f, i) => (f, i)).Where(x => x.f.AfterStartup).OrderByDescending(x => x.f.WallMs).Take(5)
            .Select(x => string.Create(CultureInfo.InvariantCulture,
                $"frame {x.i}: {x.f.WallMs:F2} ms wall, {x.f.CpuMs:F2} ms CPU, {x.f.ThreadCpuMs:F2} ms on the frame thread, {x.f.PixelsDrawn * 100.0 / ((double)width * height):F0} % of the window drawn, {x.f.AllocatedBytes / 1024.0:F0} KB allocated, {x.f.Collections} collections, {x.f.Loads} pictures or fonts loaded"))
            .ToList();
        return new HandFigures(host.FirstFrameMs ?? double.NaN, seconds, all.Count, after.Count,
            Median(all.Select(f => f.WallMs)), Percentile(all.Select(f => f.WallMs), 0.99), all.Count == 0 ? double.NaN : all.Max(f => f.WallMs),
            after.Count == 0 ? double.NaN : after.Max(f => f.WallMs), after.Count(f => f.WallMs > 20),
            Median(all.Select(f => f.CpuMs)), Median(all.Select(f => f.ThreadCpuMs)), cpu / 1000 / (seconds / 60),
            Median(all.Select(f => f.AllocatedBytes / 1024.0)), GC.CollectionCount(0) - collections0, PeakResidentMb(), pilot.Taps,
            played?.rounds.Count ?? 0, Median(all.Select(f => f.PixelsDrawn / ((double)width * height))), slowest, problem,
            hands, afterHandsMb, ResidentMb());
    }

    private static double Median(IEnumerable<double> xs) => Percentile(xs, 0.5);

    private static double Percentile(IEnumerable<double> xs, double q)
    {
        var s = xs.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToList();
        if (s.Count == 0) return double.NaN;
        if (q == 0.5 && s.Count % 2 == 0) return (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        return s[Math.Min(s.Count - 1, (int)Math.Floor(q * s.Count))];
    }

    private static Figures Summarize(string mode, double first, List<FrameSample> times, double restCpu, long restFrames, long windowPixels,
        List<FrameSample> whole)
    {
        double wall = Median(times.Select(t => t.WallMs));
        return new Figures(mode, first, Median(times.Select(t => t.CpuMs)), Median(times.Select(t => t.ThreadCpuMs)), wall,
            times.Count == 0 ? double.NaN : times.Max(t => t.WallMs), 1000 / wall, restCpu, PeakResidentMb(), restFrames,
            Median(times.Select(t => t.PixelsDrawn / (double)windowPixels)), Median(whole.Select(t => t.CpuMs)), Median(whole.Select(t => t.WallMs)));
    }

    private static double PeakResidentMb() => StatusMb("VmHWM:") ?? Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024);

    private static double ResidentMb() => StatusMb("VmRSS:") ?? Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024);

    private static double? StatusMb(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            }
        }
        catch (IOException) { }
        return null;
    }
}
