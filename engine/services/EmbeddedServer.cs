using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kraw.Engine.Services;

/// <summary>
/// The game's own small web server on 127.0.0.1, on a port the system picks: it answers the
/// connectivity probe at <c>/</c> and serves the remote settings at <c>/remote-settings</c>, so the
/// launch works on a machine without internet. One request a connection, HTTP/1.1, GET and HEAD.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    public const string RemoteSettingsPath = "/remote-settings";

    /// <summary>At most this many connections are answered at once; the game itself makes one or two.</summary>
    public const int MaxOpenConnections = 64;

    private const int MaxRequestHead = 8 * 1024;

    /// <summary>How long a connection may take to send its request; a slower one is closed.</summary>
    public static readonly TimeSpan RequestLimit = TimeSpan.FromSeconds(2);

    /// <summary>How long a whole answer may take, the request's time included.</summary>
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ShortestBackOff = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan LongestBackOff = TimeSpan.FromMilliseconds(500);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly string _remoteSettings;
    private readonly int _remoteSettingsStatus;
    private int _open;

    // The connections still waiting for their request, oldest first: at the cap, the oldest of them
    // makes room for a new one, so clients that trickle their requests cannot keep the game's own out.
    private readonly LinkedList<CancellationTokenSource> _waiting = new();

    public EmbeddedServer(string remoteSettingsJson, int remoteSettingsStatus = 200)
    {
        _remoteSettings = remoteSettingsJson;
        _remoteSettingsStatus = remoteSettingsStatus;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseAddress = new Uri($"http://127.0.0.1:{Port}/");
        _accepting = Task.Run(AcceptAsync);
    }

    public int Port { get; }
    public Uri BaseAddress { get; }
    public Uri ProbeAddress => BaseAddress;
    public Uri RemoteSettingsAddress => new(BaseAddress, RemoteSettingsPath);

    /// <summary>
    /// Takes connections until the server stops. An error (descriptors running out above all) never
    /// ends it: it waits a little longer after each failure in a row, up to <see cref="LongestBackOff"/>,
    /// and takes connections again once it can. At <see cref="MaxOpenConnections"/> a new connection
    /// closes the one that has waited longest without sending its request, or, when every one is being
    /// answered, is closed at once itself, so idle connections cannot use up the process's descriptors.
    /// </summary>
    private async Task AcceptAsync()
    {
        var backOff = TimeSpan.Zero;
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
                backOff = TimeSpan.Zero;
            }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (Exception)
            {
                backOff = backOff == TimeSpan.Zero ? ShortestBackOff : TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, LongestBackOff.Ticks));
                try { await Task.Delay(backOff, _stop.Token); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            if (Volatile.Read(ref _open) >= MaxOpenConnections && !CloseOldestWaiting())
            {
                socket.Close(0);
                continue;
            }
            Interlocked.Increment(ref _open);
            _ = Task.Run(() => AnswerAsync(socket));
        }
    }

    private bool CloseOldestWaiting()
    {
        CancellationTokenSource oldest;
        lock (_waiting)
        {
            if (_waiting.First is not { } first) return false;
            oldest = first.Value;
            _waiting.RemoveFirst();
        }
        oldest.Cancel();
        return true;
    }

    private async Task AnswerAsync(Socket socket)
    {
        using var stream = new NetworkStream(socket, ownsSocket: true);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        using var request = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token);
        timeout.CancelAfter(AnswerLimit);
        request.CancelAfter(RequestLimit);
        LinkedListNode<CancellationTokenSource> waiting;
        lock (_waiting) waiting = _waiting.AddLast(request);
        try
        {
            string? head;
            try { head = await ReadHeadAsync(stream, request.Token); }
            finally
            {
                lock (_waiting) if (waiting.List != null) _waiting.Remove(waiting);
            }
            var (status, type, body) = head == null ? (400, "text/plain", "bad request\n") : Route(head);
            bool withBody = head == null || !head.StartsWith("HEAD ", StringComparison.Ordinal);
            await WriteAsync(stream, status, type, body, withBody, timeout.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { Interlocked.Decrement(ref _open); }
    }

    private (int Status, string Type, string Body) Route(string head)
    {
        var requestLine = head[..head.IndexOf('\r')].Split(' ');
        if (requestLine.Length != 3) return (400, "text/plain", "bad request\n");
        var (method, target) = (requestLine[0], requestLine[1]);
        if (method is not ("GET" or "HEAD")) return (405, "text/plain", "only GET and HEAD\n");
        int query = target.IndexOf('?');
        var path = query < 0 ? target : target[..query];
        return path switch
        {
            "/" => (200, "text/html; charset=utf-8", ProbePage),
            RemoteSettingsPath => (_remoteSettingsStatus, "application/json", _remoteSettingsStatus == 200 ? _remoteSettings : ""),
            _ => (404, "text/plain", "not found\n"),
        };
    }

    private const string ProbePage =
        "<!DOCTYPE html>\n<html><head><title>Kraw</title></head>\n" +
        "<body><p>The house is dark. Someone is home.</p></body></html>\n";

    private static async Task<string?> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestHead];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), token);
            if (read == 0) return null;
            length += read;
            // A byte a character: a byte beyond ASCII stays itself, never a '?' that would start a query.
            var text = Encoding.Latin1.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal)) return text;
        }
        return null;
    }

    private static async Task WriteAsync(NetworkStream stream, int status, string type, string body, bool withBody, CancellationToken token)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {type}\r\nContent-Length: {bytes.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        if (withBody) await stream.WriteAsync(bytes, token);
        await stream.FlushAsync(token);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        304 => "Not Modified",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    /// <summary>Stops listening; requests already being answered finish or are cut off.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
