using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kraw.TestKit;

/// <summary>
/// A web server on 127.0.0.1 that answers whatever a test tells it: any status line and body, or
/// nothing at all (it holds the connection open until disposed), or an answer held back until the
/// test releases it. It counts the requests it saw.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private volatile Answer _answer = new(200, "");
    private volatile TaskCompletionSource _gate = Open();
    private readonly ConcurrentQueue<TaskCompletionSource<Answer>> _heldEach = new();
    private volatile bool _holdEach;

    private sealed record Answer(int Status, string Body, bool Stall = false);

    public TestHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";
    public Uri Address(string path = "/") => new($"http://127.0.0.1:{Port}{path}");

    /// <summary>The request lines received, in order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    public void Respond(int status, string body) => _answer = new Answer(status, body);

    /// <summary>Takes connections and never answers them.</summary>
    public void Stall() => _answer = new Answer(0, "", Stall: true);

    /// <summary>Holds every answer back from now on, until <see cref="Release"/>.</summary>
    public void Hold() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets the held requests (and later ones) have the answer that is set when they go out.</summary>
    public void Release() => _gate.TrySetResult();

    /// <summary>Holds every request from now on until the test answers it, each with its own answer, oldest first.</summary>
    public void HoldEach() => _holdEach = true;

    /// <summary>Answers the oldest request still held by <see cref="HoldEach"/>, waiting (on the wall clock) for it to arrive.</summary>
    public void AnswerOldest(int status, string body)
    {
        TaskCompletionSource<Answer>? held = null;
        Sockets.Until(() => _heldEach.TryDequeue(out held));
        held!.SetResult(new Answer(status, body));
    }

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    /// <summary>An address on which nothing listens: a connection to it is refused.</summary>
    public static string RefusingUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            int length = 0;
            while (!Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n"))
            {
                int read = await stream.ReadAsync(buffer.AsMemory(length), _stop.Token);
                if (read == 0) return;
                length += read;
            }
            var head = Encoding.ASCII.GetString(buffer, 0, length);
            _requests.Enqueue(head[..head.IndexOf('\r')]);
            Answer answer;
            if (_holdEach)
            {
                var own = new TaskCompletionSource<Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
                _heldEach.Enqueue(own);
                answer = await own.Task.WaitAsync(_stop.Token);
            }
            else
            {
                await _gate.Task.WaitAsync(_stop.Token);
                answer = _answer;
            }
            if (answer.Stall)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var body = Encoding.UTF8.GetBytes(answer.Body);
            var response = Encoding.ASCII.GetBytes($"HTTP/1.1 {answer.Status} Test\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n")
                .Concat(body).ToArray();
            // One write, so the body arrives with the head.
            await stream.WriteAsync(response, _stop.Token);
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>Blocks the test until a real socket has answered; the only wait on the wall clock that tests make.</summary>
public static class Sockets
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static void Answered(Task task)
    {
        if (!task.Wait(Limit)) throw new TimeoutException($"no answer from the socket within {Limit.TotalSeconds} s");
    }

    /// <summary>Blocks until a condition that the sockets' threads make true holds.</summary>
    public static void Until(Func<bool> condition)
    {
        var limit = DateTime.UtcNow + Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException($"not reached within {Limit.TotalSeconds} s");
            Thread.Sleep(5);
        }
    }

    /// <summary>Blocks until the last remote settings fetch of the game's services has its answer.</summary>
    public static void RemoteSettingsAnswered(Kraw.Engine.Services.GameServices services) => Answered(services.RemoteSettings.LastFetch);
}
