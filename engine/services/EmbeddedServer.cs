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

    private const int MaxRequestHead = 8 * 1024;
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(5);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly string _remoteSettings;
    private readonly int _remoteSettingsStatus;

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

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using var _ = client;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(ReadLimit);
        try
        {
            var stream = client.GetStream();
            var head = await ReadHeadAsync(stream, timeout.Token);
            var (status, type, body) = head == null ? (400, "text/plain", "bad request\n") : Route(head);
            bool withBody = head == null || !head.StartsWith("HEAD ", StringComparison.Ordinal);
            await WriteAsync(stream, status, type, body, withBody, timeout.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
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
            var text = Encoding.ASCII.GetString(buffer, 0, length);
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
