/*
 * Starts and watches the real processes a cluster test runs against: Redis and tarneeb servers,
 * each a child process with its output appended to a log file. The static Start methods pick a
 * free loopback port, build the command line and hand it to the base constructor, which launches
 * the process at once. Redis is returned only when it accepts connections, whereas a server is
 * returned immediately and needs WaitHealthy before use. The caller owns the returned object and
 * must dispose it, because that is what kills a process still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tarneeb.ClusterTest;

/// <summary>A child process of the test, stopped by its own id; its output goes to a log file.</summary>
public class Child : IDisposable
{
    protected readonly Process process;
    public readonly string log;

    protected Child(string file, IEnumerable<string> arguments, string log)
    {
        this.log = log;
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // Turns server garbage collection off in a .NET child through its environment; other
        // programs ignore the variable.
        start.Environment["DOTNET_gcServer"] = "0";
        process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + file);
        var writer = new StreamWriter(log, append: true) { AutoFlush = true };
        // Output and error lines arrive on different threads and StreamWriter is not thread-safe,
        // so both handlers take this lock. A null Data marks the end of a stream and is not
        // logged.
        var gate = new object();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) writer.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) writer.WriteLine(e.Data); };
        // Reading starts only after the handlers are attached, so no line is missed. Both pipes
        // must be drained, or a talkative child would block on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int pid => process.Id;

    public bool running => !process.HasExited;

    public void Signal(int signal)
    {
        // The result is discarded: if the process ends between the check and the call, kill
        // returns -1 and nothing is thrown.
        if (!process.HasExited) _ = Kill(process.Id, signal);
    }

    public bool WaitExit(TimeSpan timeout) => process.WaitForExit(timeout);

    /// <summary>CPU seconds the process has used, from /proc.</summary>
    public double cpuSeconds
    {
        get
        {
            try
            {
                // Cutting at the parenthesis drops the pid and command name, so index 0 is the
                // state and 11 and 12 are user and system time in clock ticks. At 100 ticks a
                // second, 250 and 50 give 3.0 seconds.
                var fields = File.ReadAllText($"/proc/{process.Id}/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException)
            {
                return 0;
            }
        }
    }

    /// <summary>Resident memory in bytes, from /proc.</summary>
    public long residentBytes
    {
        get
        {
            try
            {
                // The kernel gives this figure in kB: "VmRSS: 2048 kB" yields 2048 * 1024 =
                // 2097152. A process that is gone has no such file and reads as 0.
                foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
            catch (IOException)
            {
            }
            return 0;
        }
    }

    /// <summary>
    /// Disposing a Process object does not end the process, so it is killed with signal 9 first and
    /// given up to five seconds to go.
    /// </summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            Signal(9);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener closes on return, which
        // leaves the port free for the child to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>Debian's redis-server on a loopback port of its own; with <c>appendFsync</c> it keeps an append-only file in the folder, flushed as that says.</summary>
public sealed class RedisServer : Child
{
    public readonly int port;

    /// <summary>
    /// With a null appendFsync the append-only file is off, and "everysec" merely fills the
    /// argument.
    /// </summary>
    private RedisServer(int port, string folder, string log, string? appendFsync)
        : base("redis-server", ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "",
            "--appendonly", appendFsync == null ? "no" : "yes", "--appendfsync", appendFsync ?? "everysec", "--dir", folder, "--protected-mode", "yes"], log)
    {
        this.port = port;
    }

    public static RedisServer Start(string folder, string? appendFsync = null)
    {
        int port = FreePort();
        var redis = new RedisServer(port, folder, Path.Combine(folder, "redis.log"), appendFsync);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            try
            {
                // An accepted connection proves that Redis is listening; a refused one is retried
                // after 50 ms, for up to ten seconds.
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return redis;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        // The caller never receives this object, so the process has to be stopped here before
        // throwing.
        redis.Dispose();
        throw new InvalidOperationException("redis-server did not start");
    }
}

/// <summary>One tarneeb-server: a silo of a cluster, or the single-machine server.</summary>
public sealed class ServerProcess : Child
{
    public readonly string name;
    public readonly int port;
    /// <summary>
    /// Shared by all servers. Its timeout surfaces as TaskCanceledException, which Health and
    /// Metrics treat as no answer.
    /// </summary>
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(3) };

    private ServerProcess(string name, string dll, int port, IEnumerable<string> arguments, string log)
        : base("dotnet", [dll, .. arguments], log)
    {
        this.name = name;
        this.port = port;
    }

    public Uri address => new($"ws://127.0.0.1:{port}/table");

    /// <param name="redisPort">the cluster's Redis; null: the single-machine server</param>
    public static ServerProcess Start(string name, string dll, string folder, int? redisPort, params string[] more)
    {
        int port = FreePort();
        // All test players come from one loopback address, so the per-address limits are raised as
        // high as the total.
        var arguments = new List<string>
        {
            "--port", port.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(folder, name), "--pacing", "off", "--turn-seconds", "0",
            "--max-connections-per-address", "100000", "--max-tables-per-address", "100000", "--max-connections", "100000",
        };
        // A silo needs a second port besides the one players use; without Redis neither argument
        // is passed.
        if (redisPort is int r) arguments.AddRange(["--cluster", $"redis://127.0.0.1:{r}", "--silo-port", FreePort().ToString(CultureInfo.InvariantCulture)]);
        arguments.AddRange(more);
        return new ServerProcess(name, dll, port, arguments, Path.Combine(folder, name + ".log"));
    }

    public async Task<bool> WaitHealthy(TimeSpan timeout)
    {
        // Stops early once the process has exited. The deadline is checked only between probes, so
        // a slow last probe can overrun it.
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && running)
        {
            if (await Health() == 200) return true;
            await Task.Delay(200);
        }
        return false;
    }

    public async Task<int> Health()
    {
        try
        {
            using var answer = await http.GetAsync($"http://127.0.0.1:{port}/healthz");
            return (int)answer.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Zero stands for no answer at all; any real HTTP status, such as 503, is returned as
            // it is.
            return 0;
        }
    }

    /// <summary>The server's /metrics, by name; empty when it does not answer.</summary>
    public async Task<Dictionary<string, double>> Metrics()
    {
        var figures = new Dictionary<string, double>();
        try
        {
            var text = await http.GetStringAsync($"http://127.0.0.1:{port}/metrics");
            foreach (var line in text.Split('\n'))
            {
                if (line.Length == 0 || line[0] == '#') continue;
                var parts = line.Split(' ');
                // Only lines of exactly a name and a number count: "tables 12" stores 12 under
                // "tables", while a line with a third part is skipped. A repeated name keeps its
                // last value.
                if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double value)) figures[parts[0]] = value;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
        }
        return figures;
    }
}
