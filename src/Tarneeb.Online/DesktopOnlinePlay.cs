using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Tarneeb.Platform;
using Tarneeb.Remote;

namespace Tarneeb.Online;

/// <summary>
/// Hosting and joining from the desktop game. Hosting with no address starts the server installed
/// beside the game (its own program, on the .NET runtime, with a data folder of its own under the
/// game's), listening on every address of this machine so that friends on the network reach it; it
/// is started in a session of its own and outlives the window, so that the table goes on for the
/// others when the host's game closes, and stops five minutes after its last table has closed.
/// </summary>
public sealed class DesktopOnlinePlay(string dataFolder, string clientName, string? serverProgram) : IOnlinePlay
{
    public const int DefaultPort = 7461;

    private const string IdleStopSeconds = "300";

    private readonly SeatFile seats = new(dataFolder);

    public async Task<IOnlineTable> host(HostChoice choice, string name, CancellationToken cancel)
    {
        string host;
        int port;
        bool here = string.IsNullOrWhiteSpace(choice.serverAddress);
        if (here)
        {
            await startServer(cancel).ConfigureAwait(false);
            host = "127.0.0.1";
            port = DefaultPort;
        }
        else
        {
            var typed = choice.serverAddress!.Trim();
            if (typed.StartsWith(TableInvite.Scheme, StringComparison.OrdinalIgnoreCase)) typed = typed[TableInvite.Scheme.Length..].TrimEnd('/');
            if (!TableInvite.TrySplitAuthority(typed, out host, out port, out var problem)) throw new OnlineProblem(problem);
        }
        var seat = await OnlineSeat.create(host, port, name, choice, clientName, cancel).ConfigureAwait(false);
        // Friends reach this machine by one of its network addresses, not by its loopback.
        var shown = here ? reachableAddresses().FirstOrDefault() ?? host : host;
        return sat(seat.withInvite(seat.inviteOf with { host = shown }));
    }

    public async Task<IOnlineTable> join(string invite, string name, CancellationToken cancel)
    {
        if (!TableInvite.TryParse(invite, out var parsed, out var problem)) throw new OnlineProblem(problem);
        return sat(await OnlineSeat.join(parsed!, name, clientName, cancel).ConfigureAwait(false));
    }

    public string? savedSeat() => seats.read()?.invite.ToString();

    public async Task<IOnlineTable> rejoin(CancellationToken cancel)
    {
        var kept = seats.read() ?? throw new OnlineProblem("No table to go back to");
        try
        {
            return sat(await OnlineSeat.resume(kept.invite, kept.token, clientName, cancel).ConfigureAwait(false));
        }
        catch (OnlineProblem)
        {
            throw;
        }
    }

    public void forgetSeat() => seats.forget();

    // The seat is kept for a return; the player says in the lobby when they are ready.
    private OnlineSeat sat(OnlineSeat seat)
    {
        seats.write(seat.inviteOf, seat.token);
        return seat;
    }

    public IReadOnlyList<string> reachableAddresses()
    {
        var found = new List<string>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address))
                        found.Add(a.Address.ToString());
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Line("Network addresses cannot be read: " + e.Message);
        }
        return found;
    }

    private async Task startServer(CancellationToken cancel)
    {
        if (await answers(DefaultPort, cancel).ConfigureAwait(false))
        {
            Log.Line($"A table server already answers on port {DefaultPort}; using it");
            return;
        }
        var program = serverProgram;
        if (program == null || !File.Exists(program))
            throw new OnlineProblem("This installation has no table server to host with; type the address of one");
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        // Its own session (setsid), so that closing the game's window or terminal leaves the table running.
        string folder = Path.Combine(dataFolder, "server");
        Directory.CreateDirectory(folder);
        start.FileName = "setsid";
        // A table or two of friends on a player's desktop: the workstation collector, far smaller than the server's heap per core.
        start.Environment["DOTNET_gcServer"] = "0";
        start.ArgumentList.Add(program);
        // It stops by itself once its last table has closed and nobody has come for a while.
        foreach (var a in new[] { "--port", DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--host", "0.0.0.0", "--data-dir", folder,
                     "--exit-when-idle", IdleStopSeconds })
            start.ArgumentList.Add(a);
        using (var process = Process.Start(start) ?? throw new OnlineProblem("The table server could not be started"))
            Log.Line($"Table server started (pid {process.Id}) on port {DefaultPort}, data in {folder}");
        for (int i = 0; i < 100; i++)
        {
            if (await answers(DefaultPort, cancel).ConfigureAwait(false)) return;
            await Task.Delay(150, cancel).ConfigureAwait(false);
        }
        throw new OnlineProblem("The table server did not start; its log is in {0}", folder);
    }

    private static async Task<bool> answers(int port, CancellationToken cancel)
    {
        using var probe = new TcpClient();
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(500);
            await probe.ConnectAsync(IPAddress.Loopback, port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            return false;
        }
    }

    public void stop() { }
}
