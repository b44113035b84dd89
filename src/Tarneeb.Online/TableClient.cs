using System.Net.WebSockets;

namespace Tarneeb.Online;

/// <summary>
/// One connection to a table server: sends the client's messages and receives the server's, one per
/// WebSocket text frame. Not safe for two senders or two receivers at once.
/// </summary>
public sealed class TableClient : IAsyncDisposable
{
    // A server message is a view of one hand at most: far below this.
    private const int MaxServerMessageBytes = 256 * 1024;

    private readonly ClientWebSocket socket;
    private readonly byte[] buffer = new byte[16 * 1024];

    private TableClient(ClientWebSocket socket)
    {
        this.socket = socket;
    }

    /// <summary>What the server said in its welcome.</summary>
    public ServerMessage? welcome { get; private set; }

    public WebSocketState state => socket.State;

    /// <summary>Why the server closed the connection, once it has.</summary>
    public WebSocketCloseStatus? closeStatus => socket.CloseStatus;

    /// <summary>The address of a server's table endpoint: ws://host:port/table.</summary>
    public static Uri Address(string host, int port) => new($"ws://{host}:{port}{Protocol.Path}");

    /// <summary>Connects without greeting (a test sends what it likes first).</summary>
    public static async Task<TableClient> OpenAsync(Uri server, CancellationToken cancel = default)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(20);
        try
        {
            await socket.ConnectAsync(server, cancel).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new TableClient(socket);
    }

    /// <summary>Connects and says hello; throws <see cref="ProtocolException"/> when the server refuses this version.</summary>
    public static async Task<TableClient> ConnectAsync(Uri server, string clientName, CancellationToken cancel = default)
    {
        var client = await OpenAsync(server, cancel).ConfigureAwait(false);
        try
        {
            await client.SendAsync(ClientMessage.Hello(clientName), cancel).ConfigureAwait(false);
            var answer = await client.ReceiveAsync(cancel).ConfigureAwait(false);
            if (answer?.Type != MessageTypes.Welcome)
                throw new ProtocolException(answer?.Reason ?? "The server closed the connection", answer?.Protocol);
            client.welcome = answer;
            return client;
        }
        catch
        {
            await client.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public Task SendAsync(ClientMessage message, CancellationToken cancel = default) =>
        SendRawAsync(MessageCodec.Encode(message), cancel);

    /// <summary>Sends these bytes as one text frame, whatever they hold.</summary>
    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel = default) =>
        await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, cancel).ConfigureAwait(false);

    /// <summary>The next message from the server; null once the connection is closed.</summary>
    public async Task<ServerMessage?> ReceiveAsync(CancellationToken cancel = default)
    {
        while (true)
        {
            var bytes = await ReceiveFrameAsync(cancel).ConfigureAwait(false);
            if (bytes == null) return null;
            var message = MessageCodec.DecodeServer(bytes);
            if (message != null) return message;
        }
    }

    private async Task<byte[]?> ReceiveFrameAsync(CancellationToken cancel)
    {
        var whole = new MemoryStream();
        while (true)
        {
            ValueWebSocketReceiveResult received;
            try
            {
                received = await socket.ReceiveAsync(buffer.AsMemory(), cancel).ConfigureAwait(false);
            }
            catch (WebSocketException)
            {
                return null;
            }
            if (received.MessageType == WebSocketMessageType.Close)
            {
                if (socket.State == WebSocketState.CloseReceived)
                {
                    try
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                    }
                    catch (WebSocketException)
                    {
                    }
                }
                return null;
            }
            whole.Write(buffer, 0, received.Count);
            if (whole.Length > MaxServerMessageBytes) throw new ProtocolException("The server sent a message larger than any of the protocol's", null);
            if (received.EndOfMessage) return whole.ToArray();
        }
    }

    /// <summary>Closes the connection as a player leaving would.</summary>
    public async Task CloseAsync()
    {
        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
    }

    /// <summary>Drops the connection at once, as a lost network would (no closing handshake).</summary>
    public void Abort() => socket.Abort();

    public async ValueTask DisposeAsync()
    {
        await CloseAsync().ConfigureAwait(false);
        socket.Dispose();
    }
}

/// <summary>The server answered outside the protocol, or refused this client's version.</summary>
public sealed class ProtocolException(string message, int? serverProtocol) : Exception(message)
{
    /// <summary>The version the server speaks, when it said.</summary>
    public int? serverProtocol { get; } = serverProtocol;
}
