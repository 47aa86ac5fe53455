using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kraw.Engine.Services;

/// <summary>
/// The answer to one remote settings fetch: whether the settings came from the server, whether they
/// differ from the ones held before, and the server's status code (0 when nothing answered).
/// </summary>
public delegate void RemoteSettingsCompleted(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse);

/// <summary>
/// Integer settings fetched over HTTP from a remote address (a JSON object of integers). It fetches
/// once when started and again whenever asked; each fetch ends with one <see cref="Completed"/>
/// event (only the latest fetch's: one that a later fetch replaced while it ran is only logged), raised on the main thread at the engine-systems phase of the first frame after the
/// answer came. The last settings fetched are kept in a file of the user's data folder, so a launch
/// without a connection still reads the values of the last one that had it.
/// </summary>
public sealed class RemoteSettings : IDisposable
{
    public const string CacheFileName = "remote-settings.json";
    private const int MaxBody = 1024 * 1024;

    private readonly Uri? _address;
    private readonly TimeSpan _timeout;
    private readonly Action<Action> _toMainThread;
    private readonly Func<Action<Action>>? _beginFetch;
    private readonly DebugLog _log;
    private readonly HttpClient _client;
    private Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private int _running;
    private int _lastStarted;
    private RemoteSettingsCompleted? _completed;
    private (bool FromServer, bool Changed, int Response)? _unheard;

    /// <param name="address">where the settings are fetched; null fails every fetch as "no response"</param>
    /// <param name="toMainThread">queues an action for the main thread</param>
    /// <param name="dataDirectory">where the last settings fetched are kept; null keeps them in memory only</param>
    /// <param name="beginFetch">called on the main thread as a fetch starts: how that fetch hands its outcome over (null: through <paramref name="toMainThread"/>)</param>
    public RemoteSettings(Uri? address, string? dataDirectory, TimeSpan timeout, Action<Action> toMainThread, DebugLog log, Func<Action<Action>>? beginFetch = null)
    {
        _address = address;
        _timeout = timeout;
        _toMainThread = toMainThread;
        _beginFetch = beginFetch;
        _log = log;
        CachePath = dataDirectory == null ? null : Path.Combine(dataDirectory, CacheFileName);
        _client = new HttpClient(new SocketsHttpHandler { UseProxy = address is not { IsLoopback: true } })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBody,
        };
        LoadCache();
    }

    /// <summary>The file of the last settings fetched; null when they are kept in memory only.</summary>
    public string? CachePath { get; }

    /// <summary>
    /// Raised once per fetch, on the main thread. A completion that nobody was listening for (the
    /// fetch at start often ends before the start screen subscribes) is kept and given to the first
    /// handler that subscribes, at the next delivery, unless a fetch has been forced since.
    /// </summary>
    public event RemoteSettingsCompleted? Completed
    {
        add
        {
            _completed += value;
            if (_unheard is not { } kept || value == null) return;
            _unheard = null;
            _toMainThread(() => value(kept.FromServer, kept.Changed, kept.Response));
        }
        remove => _completed -= value;
    }

    /// <summary>Fetches now that have not completed yet.</summary>
    public int FetchesRunning => Volatile.Read(ref _running);

    /// <summary>The last fetch started, for tests that wait on the real socket.</summary>
    internal Task LastFetch { get; private set; } = Task.CompletedTask;

    /// <summary>The integer setting of that key in the last settings fetched; 0 when absent.</summary>
    public int GetInt(string key) => _values.GetValueOrDefault(key);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>
    /// Starts a fetch from the server now; its completion comes later on the main thread. It
    /// replaces every fetch before it: a kept completion that nobody heard is dropped, and so is the
    /// answer of an earlier fetch still running, which is older news than this one's.
    /// </summary>
    public void ForceUpdate()
    {
        _unheard = null;
        int fetch = ++_lastStarted;
        _log.Info($"remote settings: fetching {_address?.ToString() ?? "(no address)"}");
        Interlocked.Increment(ref _running);
        var handOver = _beginFetch?.Invoke() ?? _toMainThread;
        LastFetch = Task.Run(() => FetchAsync(fetch, handOver));
    }

    private async Task FetchAsync(int fetch, Action<Action> handOver)
    {
        Outcome outcome;
        // Every fetch ends in exactly one completion, whatever failed on the way, unless a later one replaced it.
        try { outcome = await GetAsync(); }
        catch (Exception e) { outcome = new Outcome(0, null, e.Message); }
        finally { Interlocked.Decrement(ref _running); }
        handOver(() =>
        {
            if (fetch == _lastStarted) Deliver(outcome);
            else _log.Info($"remote settings: an earlier fetch ended ({Describe(outcome)}); a later fetch replaces it");
        });
    }

    private static string Describe(Outcome outcome) =>
        outcome.Status == 0 ? $"no response: {outcome.Fault}" : outcome.Fault ?? $"the server answered {outcome.Status}";

    private readonly record struct Outcome(int Status, Dictionary<string, int>? Values, string? Fault);

    private async Task<Outcome> GetAsync()
    {
        if (_address == null) return new Outcome(0, null, "no remote settings address is set");
        using var limit = new CancellationTokenSource(_timeout);
        try
        {
            using var response = await _client.GetAsync(_address, limit.Token);
            int status = (int)response.StatusCode;
            if (status != 200) return new Outcome(status, null, null);
            var body = await response.Content.ReadAsStringAsync(limit.Token);
            return TryParse(body, out var values, out var fault) ? new Outcome(200, values, null) : new Outcome(200, null, fault);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, null, $"no answer within {_timeout.TotalSeconds:0.##} s");
        }
        catch (HttpRequestException e) when (e.StatusCode == null && e.HttpRequestError != HttpRequestError.ConfigurationLimitExceeded)
        {
            return new Outcome(0, null, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            // The server answered 200 but the body could not be taken in.
            return new Outcome(200, null, $"the body could not be read ({e.Message})");
        }
    }

    /// <summary>A JSON object whose every value is a 32-bit integer; anything else is a fault.</summary>
    internal static bool TryParse(string body, out Dictionary<string, int> values, out string fault)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        fault = "";
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object) { fault = "the body is not a JSON object"; return false; }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var number))
                {
                    fault = $"\"{LogEntry.Cut(property.Name)}\" is not an integer ({LogEntry.Cut(property.Value.GetRawText())})";
                    return false;
                }
                values[property.Name] = number;
            }
            return true;
        }
        catch (JsonException)
        {
            fault = "the body is not JSON";
            return false;
        }
        catch (InvalidOperationException)
        {
            fault = "a name in the body is not text (a lone surrogate escape)";
            return false;
        }
    }

    private void Deliver(Outcome outcome)
    {
        bool fromServer, changed = false;
        if (outcome.Status == 0)
        {
            fromServer = false;
            _log.Info($"remote settings: no response ({outcome.Fault})");
        }
        else if (outcome.Values == null && outcome.Fault != null)
        {
            fromServer = false;
            _log.Warning($"remote settings: the answer of {_address} is unusable: {outcome.Fault}; keeping the settings held");
        }
        else if (outcome.Values == null)
        {
            fromServer = true;
            _log.Info($"remote settings: the server answered {outcome.Status}; keeping the settings held");
        }
        else
        {
            fromServer = true;
            changed = !SameAs(outcome.Values);
            _values = outcome.Values;
            if (changed) SaveCache();
            _log.Info($"remote settings: fetched {_values.Count} value(s){(changed ? ", changed" : ", unchanged")}");
        }
        if (_completed == null) _unheard = (fromServer, changed, outcome.Status);
        else _completed(fromServer, changed, outcome.Status);
    }

    private bool SameAs(Dictionary<string, int> other) =>
        other.Count == _values.Count && other.All(p => _values.TryGetValue(p.Key, out var v) && v == p.Value);

    private void SaveCache()
    {
        if (CachePath == null) return;
        try { AtomicFile.Write(CachePath, System.Text.Encoding.UTF8.GetBytes(CacheText())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.Warning($"remote settings: could not keep the settings in '{CachePath}' ({BoundedFile.OneLine(e.Message)})");
        }
    }

    // Written through the JSON tree rather than the serializer, which a trimmed release cannot use by reflection.
    private string CacheText()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _values) root[key] = value;
        return root.ToJsonString();
    }

    private void LoadCache()
    {
        if (CachePath == null) return;
        AtomicFile.RemoveStaleTemporaries(CachePath);
        var contents = BoundedFile.Read(CachePath, MaxBody);
        switch (contents.Outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.TooLarge:
                // Read whole, such a file would stop every launch; out of the way, the next fetch keeps a good one.
                try
                {
                    var aside = AtomicFile.MoveAside(CachePath, "unusable");
                    _log.Warning($"remote settings: the kept settings in '{CachePath}' are unusable ({contents.Fault}); moved aside to '{aside}', starting without");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Warning($"remote settings: the kept settings in '{CachePath}' are unusable ({contents.Fault}) and could not be moved aside ({BoundedFile.OneLine(e.Message)}); starting without");
                }
                return;
            case ReadOutcome.Read:
                var text = System.Text.Encoding.UTF8.GetString(contents.Bytes!);
                if (TryParse(text, out var values, out var fault)) _values = values;
                else _log.Warning($"remote settings: the kept settings in '{CachePath}' are unusable ({fault}); starting without");
                return;
            default:
                _log.Warning($"remote settings: could not read the kept settings in '{CachePath}' ({contents.Fault}); starting without");
                return;
        }
    }

    public void Dispose() => _client.Dispose();
}
