using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kraw.Engine.Tests.Services;

/// <summary>The embedded server in a process of its own with few file descriptors, flooded with idle connections.</summary>
public sealed class EmbeddedServerFloodTests
{
    // 100 leaves the server fewer descriptors than its connection cap, so accepting fails for want of
    // them; 400 leaves more, so the cap is what holds. Either way 600 idle connections are too many.
    [Theory]
    [InlineData(100)]
    [InlineData(400)]
    public async Task After_a_flood_that_uses_up_the_descriptors_the_server_answers_again(int descriptorLimit)
    {
        using var host = ServerHost.Start(descriptorLimit);
        Assert.Equal("ok", await host.GetAsync("/"));

        var flood = new List<Socket>();
        try
        {
            for (int i = 0; i < 600; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                flood.Add(socket);
                try { await socket.ConnectAsync(IPAddress.Loopback, host.Port).WaitAsync(TimeSpan.FromSeconds(1)); }
                catch (Exception e) when (e is SocketException or TimeoutException) { }
            }
            await Task.Delay(1000); // the server sits out of descriptors with the connections held
        }
        finally
        {
            foreach (var socket in flood) socket.Dispose();
        }

        Assert.Equal("ok", await host.GetAsync("/", within: TimeSpan.FromSeconds(10)));
        Assert.False(host.Process.HasExited);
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
