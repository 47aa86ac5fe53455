using System.Runtime.CompilerServices;
using Xunit;

namespace Kraw.TestKit;

/// <summary>Why a window test cannot run here, or null where it can.</summary>
internal static class WindowSkip
{
    public static string? Reason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "No DISPLAY: the real window cannot open here. Run the tests under xvfb-run -a -s \"-screen 0 1280x720x24\"."
            : null;

    /// <summary>
    /// The name a skipped test is listed under: dotnet test's console prints a skipped test's name and
    /// "[SKIP]" but not the reason, so the reason goes into the name as well.
    /// </summary>
    public static string Named(string file, string method, string reason) => $"{Path.GetFileNameWithoutExtension(file)}.{method} (skipped: {reason})";
}

/// <summary>A test that opens the real window: skipped, saying why, where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerMemberName] string method = "", [CallerFilePath] string file = "")
    {
        if (WindowSkip.Reason is not { } reason) return;
        Skip = reason;
        DisplayName = WindowSkip.Named(file, method, reason);
    }
}

/// <summary>A table of tests that open the real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerMemberName] string method = "", [CallerFilePath] string file = "")
    {
        if (WindowSkip.Reason is not { } reason) return;
        Skip = reason;
        DisplayName = WindowSkip.Named(file, method, reason);
    }
}
