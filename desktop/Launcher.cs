namespace Kraw.Desktop;

/// <summary>Parses the options and runs the game, windowed or headless.</summary>
public static class Launcher
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        error.WriteLine("not built yet");
        return 1;
    }
}
