using System.Net;
using System.Net.Sockets;
using System.Text;
using Kraw.Engine.Services;

namespace Kraw.Engine.Tests.Services;

/// <summary>The embedded server on the real loopback socket, spoken to byte for byte.</summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly EmbeddedServer _server = new("""{"Vursion":1}""");

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("GET / HTTP/1.1", "HTTP/1.1 200")]
    [InlineData("GET /?from=menu HTTP/1.1", "HTTP/1.1 200")]
    [InlineData("HEAD /remote-settings HTTP/1.1", "HTTP/1.1 200")]
    [InlineData("GET /é HTTP/1.1", "HTTP/1.1 404")]            // its bytes were read as "/??": the probe page, 200
    [InlineData("GET /remote-settings\u00ff HTTP/1.1", "HTTP/1.1 404")]
    [InlineData("GET /%C3%A9 HTTP/1.1", "HTTP/1.1 404")]
    [InlineData("POST / HTTP/1.1", "HTTP/1.1 405")]
    public void Each_path_it_serves_is_answered_and_any_other_is_404(string requestLine, string statusLine)
    {
        Assert.StartsWith(statusLine, Request(requestLine));
    }

    // 80 clients that trickle their requests a byte at a time, opened again as soon as they are
    // closed, used to hold every one of the 64 places, so that the game's own requests were turned
    // away (107 of 119 in 30 s). A request must come whole within its time, and at the cap the
    // connection that has waited longest for its request makes room for a new one.
    [Fact]
    public async Task Genuine_requests_are_served_while_clients_trickle_their_requests_to_hold_every_connection()
    {
        using var stop = new CancellationTokenSource();
        int opened = 0;
        var tricklers = Enumerable.Range(0, 80).Select(_ => Task.Run(() => TrickleAsync(() => Interlocked.Increment(ref opened), stop.Token))).ToList();
        try
        {
            while (Volatile.Read(ref opened) < 80) await Task.Delay(10);

            int served = 0;
            for (int i = 0; i < 40; i++)
                if ((await RequestAsync("GET /remote-settings HTTP/1.1", TimeSpan.FromSeconds(3))).StartsWith("HTTP/1.1 200", StringComparison.Ordinal)) served++;

            Assert.True(served >= 36, $"{served} of 40 genuine requests were served");
            Assert.True(Volatile.Read(ref opened) > 80, "no trickling client was ever closed");
        }
        finally
        {
            stop.Cancel();
            await Task.WhenAll(tricklers);
        }
    }

    [Fact]
    public async Task A_client_that_does_not_send_its_whole_request_in_time_is_closed()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, _server.Port);
        await socket.SendAsync("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\n"u8.ToArray(), SocketFlags.None);

        var closed = socket.ReceiveAsync(new byte[64], SocketFlags.None);
        var limit = EmbeddedServer.RequestLimit + TimeSpan.FromSeconds(2);

        Assert.Equal(0, await closed.WaitAsync(limit));
    }

    private async Task TrickleAsync(Action onOpen, CancellationToken stop)
    {
        var buffer = new byte[256];
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(IPAddress.Loopback, _server.Port, stop);
                onOpen();
                var closed = socket.ReceiveAsync(buffer, SocketFlags.None, stop).AsTask();
                foreach (var b in Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "))
                {
                    await socket.SendAsync(new[] { b }, SocketFlags.None, stop);
                    if (await Task.WhenAny(closed, Task.Delay(100, stop)) == closed) break;
                }
                for (int i = 0; !closed.IsCompleted; i++)
                {
                    await socket.SendAsync("a"u8.ToArray(), SocketFlags.None, stop);
                    await Task.WhenAny(closed, Task.Delay(100, stop));
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    private string Request(string requestLine) => RequestAsync(requestLine, TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();

    /// <summary>The status line of the answer, or what went wrong.</summary>
    private async Task<string> RequestAsync(string requestLine, TimeSpan within)
    {
        try
        {
            using var client = new TcpClient();
            using var cancel = new CancellationTokenSource(within);
            await client.ConnectAsync(IPAddress.Loopback, _server.Port, cancel.Token);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.UTF8.GetBytes($"{requestLine}\r\nHost: 127.0.0.1\r\n\r\n"), cancel.Token);
            return await new StreamReader(stream, Encoding.ASCII).ReadLineAsync(cancel.Token) ?? "closed without an answer";
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException) { return e.Message; }
    }
}
