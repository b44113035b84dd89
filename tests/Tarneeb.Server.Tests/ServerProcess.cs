using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tarneeb.Online;

namespace Tarneeb.Server.Tests;

/// <summary>A tarneeb-server process of a test's own, on a free loopback port, stopped by its process id.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public readonly int port;
    public readonly string dataDir;

    private ServerProcess(string dataDir, int port, string[] extra)
    {
        this.dataDir = dataDir;
        this.port = port;
        string dll = Path.Combine(AppContext.BaseDirectory, "tarneeb-server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { dll, "--port", port.ToString(), "--data-dir", dataDir }.Concat(extra)) start.ArgumentList.Add(arg);
        start.Environment["DOTNET_gcServer"] = "0";
        process = Process.Start(start) ?? throw new InvalidOperationException("tarneeb-server did not start");
        process.OutputDataReceived += (_, e) => Heard(e.Data);
        process.ErrorDataReceived += (_, e) => Heard(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Heard(string? line)
    {
        if (line == null) return;
        lock (lines) lines.Add(line);
        if (line.Contains("listening on ws://", StringComparison.Ordinal)) listening.TrySetResult();
    }

    /// <summary>Starts a server with pacing off (unless the options say otherwise) and waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDir, int port = 0, params string[] extra)
    {
        // Bots answer at once: the protocol's bound on messages a second is for people (its own test sets it).
        var args = extra.Contains("--pacing") ? extra : extra.Concat(["--pacing", "off"]).ToArray();
        if (!args.Contains("--max-messages-per-second")) args = args.Concat(["--max-messages-per-second", "100000"]).ToArray();
        var server = new ServerProcess(dataDir, port == 0 ? FreePort() : port, args);
        var done = await Task.WhenAny(server.listening.Task, server.process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (!server.listening.Task.IsCompleted)
        {
            var log = server.log;
            server.Dispose();
            throw new InvalidOperationException("tarneeb-server did not start listening:\n" + string.Join("\n", log.TakeLast(30)));
        }
        return server;
    }

    public Uri address => TableClient.Address("127.0.0.1", port);

    public IReadOnlyList<string> log
    {
        get
        {
            lock (lines) return lines.ToList();
        }
    }

    /// <summary>The log once a line matches (the server writes it a moment after its client hears), or as it is after the wait.</summary>
    public async Task<IReadOnlyList<string>> LogOnceAsync(Func<string, bool> match, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (!log.Any(match) && DateTime.UtcNow < until) await Task.Delay(50);
        return log;
    }

    public int pid => process.Id;

    public bool exited => process.HasExited;

    /// <summary>SIGKILL: the process ends at once, wherever it is.</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        kill(process.Id, 9);
        process.WaitForExit(10_000);
    }

    /// <summary>SIGTERM, then waits for the exit; the exit code.</summary>
    public async Task<int> TerminateAsync(TimeSpan within)
    {
        kill(process.Id, 15);
        return await ExitAsync(within);
    }

    /// <summary>Waits for the process to end on its own; the exit code.</summary>
    public async Task<int> ExitAsync(TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        await process.WaitForExitAsync(timeout.Token);
        return process.ExitCode;
    }

    /// <summary>
    /// A free port below the system's range for outgoing connections, for a server restarted on the
    /// same port: no other test's free port, and no client's own port, can take it between two runs.
    /// </summary>
    public static int FreeFixedPort()
    {
        var random = new Random();
        while (true)
        {
            int port = random.Next(20_000, 32_000);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
    }

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
