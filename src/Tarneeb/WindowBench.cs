using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json;
using Raylib_cs;
using Tarneeb.Platform;

namespace Tarneeb.Desktop;

/// <summary>
/// The window benchmark. Two child processes, so neither disturbs the other's memory or start-up:
/// one draws the full scene with every card moving, then rests; the other is a bare raylib window
/// that only clears and presents, then idles the way raylib does at 60 frames a second.
/// </summary>
public static class WindowBench
{
    public const double RestSeconds = 10;
    private const int WarmUpFrames = 30;

    public sealed record Figures(string Mode, double FirstFrameMs, double CpuMsPerFrame, double WallMsPerFrame,
        double SlowestFrameMs, double FramesPerSecond, double RestCpuSeconds, double PeakResidentMb, long RestFramesDrawn);

    public static int Run(int frames, int width, int height)
    {
        if (DisplayCheck.Problem() is { } problem) throw new StartupException(problem);
        var exe = Environment.ProcessPath!;
        var dll = typeof(WindowBench).Assembly.Location;
        var results = new List<Figures>();
        foreach (var mode in new[] { "scene", "bare" })
        {
            var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
            if (System.IO.Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(dll);
            foreach (var a in new[] { "window-bench-child", mode, frames.ToString(CultureInfo.InvariantCulture), width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            string? line = null;
            for (string? l = p.StandardOutput.ReadLine(); l != null; l = p.StandardOutput.ReadLine())
                if (l.StartsWith("FIGURES ", StringComparison.Ordinal)) line = l[8..];
            p.WaitForExit();
            if (line == null)
            {
                Console.Error.WriteLine($"tarneeb: the {mode} benchmark gave no figures (exit code {p.ExitCode})");
                return 1;
            }
            results.Add(JsonConvert.DeserializeObject<Figures>(line)!);
        }
        var s = results[0];
        var b = results[1];
        Console.WriteLine($"Window benchmark, {width}x{height}, {frames} animated frames (first {WarmUpFrames} not counted), {RestSeconds:F0} s at rest");
        Console.WriteLine($"{"figure",-34} {"full scene",12} {"bare window",12}");
        void Row(string name, double a, double c, string f) =>
            Console.WriteLine($"{name,-34} {a.ToString(f, CultureInfo.InvariantCulture),12} {c.ToString(f, CultureInfo.InvariantCulture),12}");
        Row("start to first frame, ms", s.FirstFrameMs, b.FirstFrameMs, "F0");
        Row("CPU per animated frame, ms (median)", s.CpuMsPerFrame, b.CpuMsPerFrame, "F2");
        Row("wall per animated frame, ms (median)", s.WallMsPerFrame, b.WallMsPerFrame, "F2");
        Row("slowest frame, ms", s.SlowestFrameMs, b.SlowestFrameMs, "F2");
        Row("frames per second, uncapped", s.FramesPerSecond, b.FramesPerSecond, "F0");
        Row($"CPU seconds in {RestSeconds:F0} s at rest", s.RestCpuSeconds, b.RestCpuSeconds, "F3");
        Row("frames drawn at rest", s.RestFramesDrawn, b.RestFramesDrawn, "F0");
        Row("peak resident memory, MB", s.PeakResidentMb, b.PeakResidentMb, "F0");
        return 0;
    }

    /// <summary>One side of the benchmark, in its own process; prints one line of figures.</summary>
    public static int Child(string mode, int frames, int width, int height)
    {
        Log.Sink = null;
        var f = mode == "bare" ? Bare(frames, width, height) : Scene(frames, width, height);
        Console.WriteLine("FIGURES " + JsonConvert.SerializeObject(f));
        return 0;
    }

    private static Figures Scene(int frames, int width, int height)
    {
        var game = new Game();
        using var host = new RaylibHost(game, null);
        host.Open(width, height, false, null);
        WindowTestScene.Build(game, animate: true);
        host.PreparePictures();
        host.Run(1);
        double first = host.FirstFrameMs ?? double.NaN;
        host.WaitForPictures();
        host.RecordFrameTimes = true;
        host.Run(frames);
        var times = host.FrameTimes.Skip(WarmUpFrames).ToList();
        host.RecordFrameTimes = false;

        Tweens.KillAll();
        host.Run(2, 0.5); // settle: the killed tweens leave the scene changed once
        long drawnBefore = host.FramesDrawn;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < RestSeconds) host.Run(1, RestSeconds - until.Elapsed.TotalSeconds);
        double rest = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        return Summarize("scene", first, times, rest, host.FramesDrawn - drawnBefore);
    }

    private static Figures Bare(int frames, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare raylib window");
        double first = double.NaN;
        var times = new List<(double wall, double cpu)>();
        var proc = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            double t0 = clock.Elapsed.TotalMilliseconds;
            var c0 = proc.TotalProcessorTime;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            Raylib.EndDrawing();
            proc.Refresh();
            if (i == 0) first = (DateTime.Now - proc.StartTime).TotalMilliseconds;
            if (i >= WarmUpFrames) times.Add((clock.Elapsed.TotalMilliseconds - t0, (proc.TotalProcessorTime - c0).TotalMilliseconds));
        }
        // A bare window at rest still redraws: raylib's limiter holds it at 60 frames a second.
        Raylib.SetTargetFPS(60);
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var rest = Stopwatch.StartNew();
        long drawn = 0;
        while (rest.Elapsed.TotalSeconds < RestSeconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGreen);
            Raylib.EndDrawing();
            drawn++;
        }
        proc.Refresh();
        double restCpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        Raylib.CloseWindow();
        return Summarize("bare", first, times, restCpu, drawn);
    }

    private static Figures Summarize(string mode, double first, List<(double wall, double cpu)> times, double restCpu, long restFrames)
    {
        static double Median(IEnumerable<double> xs)
        {
            var s = xs.OrderBy(x => x).ToList();
            return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        }
        double wall = Median(times.Select(t => t.wall));
        return new Figures(mode, first, Median(times.Select(t => t.cpu)), wall, times.Count == 0 ? double.NaN : times.Max(t => t.wall),
            1000 / wall, restCpu, PeakResidentMb(), restFrames);
    }

    private static double PeakResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            }
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024);
    }
}
