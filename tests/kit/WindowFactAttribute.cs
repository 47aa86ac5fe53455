using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
        if (WindowSkip.Reason is not { } reason)
        {
            DisplayKeptOpen.Hold();
            return;
        }
        Skip = reason;
        DisplayName = WindowSkip.Named(file, method, reason);
    }
}

/// <summary>A table of tests that open the real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerMemberName] string method = "", [CallerFilePath] string file = "")
    {
        if (WindowSkip.Reason is not { } reason)
        {
            DisplayKeptOpen.Hold();
            return;
        }
        Skip = reason;
        DisplayName = WindowSkip.Named(file, method, reason);
    }
}

/// <summary>
/// One connection to the display held for the whole test run. An X server resets itself whenever its
/// last client leaves, and a window opened while it resets finds no display: between two window
/// tests, one closing and the next opening, that happened to about one window in five on a busy
/// machine. With this connection the server is never left without a client.
/// </summary>
internal static partial class DisplayKeptOpen
{
    private static readonly Lazy<IntPtr> Connection = new(() =>
    {
        try { return OperatingSystem.IsLinux() ? XOpenDisplay(IntPtr.Zero) : IntPtr.Zero; }
        catch (DllNotFoundException) { return IntPtr.Zero; }
        catch (EntryPointNotFoundException) { return IntPtr.Zero; }
    });

    public static void Hold() => _ = Connection.Value;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
