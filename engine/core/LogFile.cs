namespace Kraw.Engine;

/// <summary>
/// The run's log on disk, so a player can attach it to a report: <c>kraw.log</c> in the logs folder,
/// the two runs before it kept as <c>kraw.1.log</c> and <c>kraw.2.log</c>. Every line is flushed as it is
/// written, so a crash loses nothing that was logged before it.
/// </summary>
public sealed class LogFile : IDisposable
{
    /// <summary>How many runs' logs are kept, this one included.</summary>
    public const int RunsKept = 3;

    private readonly StreamWriter _writer;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    public string Path { get; }

    /// <summary>The file of the run <paramref name="runsAgo"/> runs before this one: kraw.log, kraw.1.log...</summary>
    public static string NameOf(int runsAgo) => runsAgo == 0 ? "kraw.log" : $"kraw.{runsAgo}.log";

    /// <summary>
    /// Moves the older logs one place on (the oldest goes) and starts a new kraw.log. A folder that cannot
    /// be written gives no log file: null, and <paramref name="problem"/> says why.
    /// </summary>
    public static LogFile? Start(string folder, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            for (int runsAgo = RunsKept - 1; runsAgo >= 1; runsAgo--)
            {
                var from = System.IO.Path.Combine(folder, NameOf(runsAgo - 1));
                try { if (File.Exists(from)) File.Move(from, System.IO.Path.Combine(folder, NameOf(runsAgo)), overwrite: true); }
                // Another run of the game still writing its log on a system that locks it: that log stays, this run overwrites nothing of it below.
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { if (runsAgo == 1) throw; }
            }
            var path = System.IO.Path.Combine(folder, NameOf(0));
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new LogFile(path, new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"no log file in '{folder}': {e.Message}";
            return null;
        }
    }

    /// <summary>Writes one line; safe from any thread (the log is written from the web requests' threads too).</summary>
    public void WriteLine(string line)
    {
        lock (_writer)
        {
            try { _writer.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { } // a full disk costs the log, not the game
        }
    }

    /// <summary>Copies every entry of <paramref name="log"/> from now on.</summary>
    public void Follow(DebugLog log) => log.Written += entry => WriteLine(entry.Line);

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}
