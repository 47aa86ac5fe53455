using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kraw.Engine.Services;

namespace Kraw.Engine.Tests.Services;

/// <summary>The embedded server in a process of its own with few file descriptors, flooded with idle connections.</summary>
public sealed class EmbeddedServerFloodTests
{
    // Under a limit of 400 descriptors, 600 idle connections used to take them all: accepting failed and
    // the server never answered again. Beyond its cap it now closes new connections as they come, so it
    // keeps descriptors in hand. (With none left at all the runtime itself gives up at its next
    // collection, which is why the cap and not the retrying is what holds here.)
    [Fact]
    public async Task A_flood_of_idle_connections_under_a_small_descriptor_limit_is_cut_at_the_cap_and_the_server_answers_after_it()
    {
        using var host = ServerHost.Start(descriptorLimit: 400);
        Assert.Equal("ok", await host.GetAsync("/"));

        var flood = new List<Socket>();
        int heldOpen = 0;
        try
        {
            for (int i = 0; i < 600; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                flood.Add(socket);
                try { await socket.ConnectAsync(IPAddress.Loopback, host.Port).WaitAsync(TimeSpan.FromSeconds(1)); }
                catch (Exception e) when (e is SocketException or TimeoutException) { }
            }
            // The connections are held, idle, as a flood would hold them. Those beyond the cap are
            // closed as the server takes them; it has 3 s for that, less than its 5 s read limit.
            var until = DateTime.UtcNow.AddSeconds(3);
            do
            {
                await Task.Delay(100);
                heldOpen = flood.Count(socket => socket.Connected && !ClosedByPeer(socket));
            }
            while (heldOpen > EmbeddedServer.MaxOpenConnections && DateTime.UtcNow < until);
        }
        finally
        {
            foreach (var socket in flood) socket.Dispose();
        }

        Assert.InRange(heldOpen, 1, EmbeddedServer.MaxOpenConnections);
        Assert.Equal("ok", await host.GetAsync("/", within: TimeSpan.FromSeconds(10)));
        Assert.False(host.Process.HasExited);
    }

    private static bool ClosedByPeer(Socket socket)
    {
        try { return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0; }
        catch (SocketException) { return true; }
    }

    private sealed class ServerHost : IDisposable
    {
        public required Process Process { get; init; }
        public required int Port { get; init; }

        public static ServerHost Start(int descriptorLimit)
        {
            var tool = Path.Combine(AppContext.BaseDirectory, "Kraw.ServerHost.dll");
            var info = new ProcessStartInfo("/bin/sh") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add($"ulimit -n {descriptorLimit} && exec dotnet \"$0\"");
            info.ArgumentList.Add(tool);
            var process = Process.Start(info)!;
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server did not start: " + process.StandardError.ReadToEnd());
            return new ServerHost { Process = process, Port = int.Parse(line["port ".Length..]) };
        }

        /// <summary>"ok" when the server answers 200 within the time, else what went wrong.</summary>
        public async Task<string> GetAsync(string path, TimeSpan? within = null)
        {
            var deadline = DateTime.UtcNow + (within ?? TimeSpan.FromSeconds(5));
            string last = "no answer";
            while (DateTime.UtcNow < deadline)
            {
                try
                {
                    using var client = new TcpClient();
                    using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await client.ConnectAsync(IPAddress.Loopback, Port, cancel.Token);
                    var stream = client.GetStream();
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"), cancel.Token);
                    var answer = await new StreamReader(stream).ReadLineAsync(cancel.Token);
                    if (answer != null && answer.StartsWith("HTTP/1.1 200", StringComparison.Ordinal)) return "ok";
                    last = answer ?? "closed without an answer";
                }
                catch (Exception e) when (e is SocketException or IOException or OperationCanceledException) { last = e.Message; }
                await Task.Delay(100);
            }
            return last;
        }

        public void Dispose()
        {
            if (!Process.HasExited) { Process.Kill(); Process.WaitForExit(); }
            Process.Dispose();
        }
    }
}
