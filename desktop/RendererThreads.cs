using System.Runtime.InteropServices;

namespace Kraw.Desktop;

/// <summary>
/// How many threads Mesa's software renderer (llvmpipe) draws with, chosen before the window opens
/// unless the player set <c>LP_NUM_THREADS</c> himself. By default llvmpipe takes every core; on a
/// busy machine that buys little (level two at 1280×720, load average 84 on 15 cores: 55 ms a frame
/// on 15 threads, 54 on 8, 57 on 4, 60 on 3) while it takes the cores from everything else. So the
/// renderer takes the cores that are idle, never fewer than half of them; on an idle machine, all.
/// Other drivers do not read the variable.
/// </summary>
internal static partial class RendererThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>What was decided, for the log: the count and why.</summary>
    public static string Decision { get; private set; } = "";

    /// <summary>The count for a machine of <paramref name="cores"/> cores at a load average of <paramref name="load"/>.</summary>
    public static int For(int cores, double load)
    {
        cores = Math.Max(1, cores);
        int idle = (int)Math.Round(cores - Math.Max(0, load));
        return Math.Clamp(idle, (cores + 1) / 2, cores);
    }

    /// <summary>Sets the variable for this process (the native environment, which the driver reads) unless it is set.</summary>
    public static void Choose()
    {
        if (Decision.Length > 0) return; // the driver read it when the process's first window opened
        var set = Environment.GetEnvironmentVariable(Variable);
        int cores = Environment.ProcessorCount;
        if (!string.IsNullOrEmpty(set))
        {
            Decision = $"{set} threads ({Variable} as set; {cores} cores)";
            return;
        }
        double load = LoadAverage();
        int count = For(cores, load);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) _ = SetEnv(Variable, count.ToString(), 1);
        Environment.SetEnvironmentVariable(Variable, count.ToString());
        Decision = FormattableString.Invariant($"{count} threads of {cores} cores ({Variable}, for the machine's load average {load:0.0})");
    }

    /// <summary>The last minute's load average, or 0 where the system does not say.</summary>
    private static double LoadAverage()
    {
        try
        {
            if (!File.Exists("/proc/loadavg")) return 0;
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.TryParse(first, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var load) ? load : 0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
