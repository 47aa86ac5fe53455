using System.Net.Http;

namespace Kraw.Engine.Services;

/// <summary>
/// The connectivity probe: one GET of a page, counted as connected when its status is 200 to 298.
/// The answer is the first read of the body, at most 80 characters, padded with NUL characters to
/// exactly 80, or the empty string on any failure (no network, no such name, refused, timed out,
/// another status).
/// </summary>
public sealed class WebProbe : IDisposable
{
    public const int ProbeLength = 80;

    private readonly HttpClient _direct;
    private readonly HttpClient _proxied;
    private readonly TimeSpan _timeout;

    public WebProbe(TimeSpan timeout)
    {
        _timeout = timeout;
        // Loopback never goes through a proxy from the environment.
        _direct = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = Timeout.InfiniteTimeSpan };
        _proxied = new HttpClient(new SocketsHttpHandler()) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Starts the probe of <paramref name="resource"/> off the main thread.</summary>
    public PendingRequest<string> GetHtmlFromUri(string resource)
    {
        var request = Task.Run(() => ProbeAsync(resource));
        // Every probe still running is waited for, not only the last one started.
        LastRequest = LastRequest.IsCompleted ? request : Task.WhenAll(LastRequest, request);
        return new PendingRequest<string>(request);
    }

    /// <summary>The probes started and not yet answered, for runs that wait for the sockets.</summary>
    internal Task LastRequest { get; private set; } = Task.CompletedTask;

    private async Task<string> ProbeAsync(string resource)
    {
        if (!Uri.TryCreate(resource, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "";
        using var limit = new CancellationTokenSource(_timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await ClientFor(uri).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            int status = (int)response.StatusCode;
            if (status < 200 || status > 298) return "";
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(limit.Token));
            var buffer = new char[ProbeLength];
            await reader.ReadAsync(buffer.AsMemory(), limit.Token);
            return new string(buffer);
        }
        // Whatever went wrong (no network, no such name, refused, timed out, cut off), the answer is "no connection".
        catch (Exception)
        {
            return "";
        }
    }

    internal HttpClient ClientFor(Uri uri) => uri.IsLoopback ? _direct : _proxied;

    public void Dispose()
    {
        _direct.Dispose();
        _proxied.Dispose();
    }
}
