using System.Runtime.InteropServices;

namespace Kraw.Desktop;

public static partial class Program
{
    public static int Main(string[] args)
    {
        if (Environment.GetEnvironmentVariable(ShaderCacheWarmer.Variable) == "1") return ShaderCacheWarmer.Run();
        if (OperatingSystem.IsWindows()) AttachToParentConsole();
        return Launcher.Run(args, Console.Out, Console.Error, Kraw.Game.GameScenes.Create(), Kraw.Engine.UserFolders.Current);
    }

    /// <summary>
    /// A player's Windows build is a windowed program, so a double-click opens no console beside the
    /// game; started from a command prompt (--version, --help, --log), it writes into that prompt's console.
    /// </summary>
    private static void AttachToParentConsole()
    {
        const int parentProcess = -1;
        if (!AttachConsole(parentProcess)) return; // a console of its own already, or no parent console
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
