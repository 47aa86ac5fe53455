using System.Diagnostics;

namespace Kraw.Desktop;

/// <summary>
/// A second process of the game, started with the window on a software renderer: it opens a hidden
/// window of its own and draws every shader once, as the renderer warms them, so that the driver's
/// shader cache (Mesa keeps it on disk) holds their machine code. The game's first screen then does
/// not wait for the compiler (several seconds with an empty cache), and the game warms its own
/// shaders from the cache a few a frame once this process is done (<see cref="RaylibRenderer.WarmsWhen"/>).
/// With a warm cache it is done in a moment.
/// </summary>
internal sealed class ShaderCacheWarmer : IDisposable
{
    /// <summary>Set in the second process's environment: it warms the cache and exits.</summary>
    public const string Variable = "KRAW_WARM_SHADER_CACHE";

    private readonly Process? _process;

    private ShaderCacheWarmer(Process? process) => _process = process;

    /// <summary>Whether the warming process has ended (or could not be started).</summary>
    public bool Finished => _process == null || _process.HasExited;

    /// <summary>Starts this executable again as the warming process; an unstartable one is a finished one.</summary>
    public static ShaderCacheWarmer Start()
    {
        try
        {
            var path = Environment.ProcessPath;
            if (path == null) return new(null);
            var start = new ProcessStartInfo(path)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // Run through the dotnet host, the host needs the game's assembly named.
            if (Path.GetFileNameWithoutExtension(path) == "dotnet") start.ArgumentList.Add(typeof(ShaderCacheWarmer).Assembly.Location);
            start.Environment[Variable] = "1";
            var process = Process.Start(start);
            if (process == null) return new(null);
            // Its output is nobody's: read and dropped, so that it never blocks on a full pipe.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // The game's frames come first.
            try { process.PriorityClass = ProcessPriorityClass.BelowNormal; } catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            return new(process);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return new(null);
        }
    }

    /// <summary>The warming process's work: a hidden window whose renderer warms every shader as it opens.</summary>
    public static int Run()
    {
        try
        {
            using var host = new WindowHost(shown: false);
            return 0;
        }
        catch (InvalidOperationException)
        {
            return 1;
        }
    }

    /// <summary>Ends a warming process still at work when the game closes: what it had written stays in the cache.</summary>
    public void Dispose()
    {
        if (_process == null) return;
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
