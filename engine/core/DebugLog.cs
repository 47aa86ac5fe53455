using System.Globalization;

namespace Kraw.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(double RunTime, LogLevel Level, string Text)
{
    /// <summary>The line as written to standard output: <c>[t=SECONDS] text</c>, warnings and errors marked.</summary>
    public string Line => Level switch
    {
        LogLevel.Warning => $"[t={Stamp(RunTime)}] warning: {Text}",
        LogLevel.Error => $"[t={Stamp(RunTime)}] error: {Text}",
        _ => $"[t={Stamp(RunTime)}] {Text}",
    };

    public static string Stamp(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="text"/> with every control character escaped (<c>\n</c>, <c>\r</c>, <c>\t</c>,
    /// else <c>\uXXXX</c>), so text from a server or a file cannot break a line or drive the terminal.
    /// </summary>
    public static string Printable(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;
        var escaped = new System.Text.StringBuilder(text.Length + 16).Append(text, 0, first);
        foreach (char c in text.AsSpan(first))
        {
            if (!NeedsEscape(c)) { escaped.Append(c); continue; }
            escaped.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return escaped.ToString();
    }

    /// <summary>The longest value from outside (a server, a file) that a line quotes whole.</summary>
    public const int QuotedLength = 80;

    /// <summary>A value from outside as a line quotes it: cut after <see cref="QuotedLength"/> characters, so the line stays a line.</summary>
    public static string Cut(string text) => text.Length <= QuotedLength ? text : text[..QuotedLength] + "...";

    // C0 and C1 controls and DEL, and the two Unicode line breaks that terminals and editors honour.
    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}

/// <summary>
/// The debug log: lines stamped with the run time, kept in memory (tests read them) and, when asked,
/// copied to a writer (standard output with <c>--log</c>).
/// </summary>
public sealed class DebugLog
{
    private readonly List<LogEntry> _entries = new();
    private readonly Func<double> _clock;

    public DebugLog(Func<double> clock) => _clock = clock;

    /// <summary>Where lines are copied as they are written; null keeps them in memory only.</summary>
    public TextWriter? Echo { get; set; }

    /// <summary>At most this many entries are kept in memory; the oldest go first.</summary>
    public int Capacity { get; set; } = 100_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public event Action<LogEntry>? Written;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(_clock(), level, LogEntry.Printable(text));
        lock (_entries)
        {
            if (_entries.Count >= Capacity) _entries.RemoveRange(0, _entries.Count / 4);
            _entries.Add(entry);
        }
        Echo?.WriteLine(entry.Line);
        Written?.Invoke(entry);
    }

    public bool Contains(string text)
    {
        lock (_entries) return _entries.Any(e => e.Text == text);
    }

    public int Count(string text)
    {
        lock (_entries) return _entries.Count(e => e.Text == text);
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

/// <summary>The running engine's debug log, for scripts.</summary>
public static class Log
{
    public static void Info(string text) => Runtime.Current.Log.Info(text);
    public static void Warning(string text) => Runtime.Current.Log.Warning(text);
    public static void Error(string text) => Runtime.Current.Log.Error(text);
}
