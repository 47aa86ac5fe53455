using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kraw.Engine.Services;

/// <summary>
/// Opens a web address in the system's browser. The address goes to the system's opener as one
/// argument, never through a shell, and only http and https addresses are opened. A headless run
/// only logs it.
/// </summary>
public sealed class UrlOpener
{
    private readonly DebugLog _log;
    private readonly bool _headless;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">starts the opener; the default starts a process</param>
    public UrlOpener(DebugLog log, bool headless, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _headless = headless;
        _start = start ?? StartProcess;
    }

    /// <summary>True when the address was handed to the system (or, headless, logged).</summary>
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning($"open url: '{url}' is not an http or https address; not opened");
            return false;
        }
        _log.Info($"open url: {uri.AbsoluteUri}");
        if (_headless) return true;
        try
        {
            if (_start(StartInfoFor(uri.AbsoluteUri))) return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"open url: the system could not open it ({e.Message})");
            return false;
        }
        _log.Warning("open url: the system could not open it");
        return false;
    }

    /// <summary>The system's opener with the address as its one argument.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        var opener = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer"
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
            : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }
}
