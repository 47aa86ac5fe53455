namespace Kraw.Desktop;

public static class Program
{
    public static int Main(string[] args) => Launcher.Run(args, Console.Out, Console.Error, Kraw.Game.GameScenes.Create(), Kraw.Engine.UserFolders.Current);
}
