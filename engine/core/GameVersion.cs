using System.Reflection;

namespace Kraw.Engine;

/// <summary>
/// The game's version and the commit it was built from, as the build stamped them on every assembly
/// ("0.1.0-dev+COMMIT"; a release passes its own version): what <c>--version</c> prints, the start
/// screen shows and the log file begins with.
/// </summary>
public static class GameVersion
{
    private static readonly (string Number, string Commit) s_parts =
        Parse(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The version, such as "0.1.0" or "0.1.0-dev".</summary>
    public static string Number => s_parts.Number;

    /// <summary>The first 12 digits of the commit, or "unknown" for a build made outside the repository.</summary>
    public static string Commit => s_parts.Commit;

    /// <summary>"Kraw 0.1.0 (commit 0123456789ab)".</summary>
    public static string Line => $"Kraw {Number} (commit {Commit})";

    internal static (string Number, string Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("unknown", "unknown");
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational, "unknown");
        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length == 0 ? "unknown" : commit[..Math.Min(12, commit.Length)]);
    }
}
