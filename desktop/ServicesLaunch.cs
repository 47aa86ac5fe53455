using Kraw.Engine;
using Kraw.Engine.Services;

namespace Kraw.Desktop;

/// <summary>The launch's share of the game's services: the settings file, and the services started before the first scene.</summary>
internal static class ServicesLaunch
{
    /// <summary>--settings PATH, else the default file when there is one, else the defaults; a bad file is one line on the error writer.</summary>
    public static bool TryLoadSettings(LaunchOptions options, TextWriter error, out GameSettings settings)
    {
        try
        {
            settings = GameSettings.LoadOrDefaults(options.SettingsPath);
            return true;
        }
        catch (SettingsException e)
        {
            error.WriteLine($"kraw: {e.Message}");
            settings = GameSettings.Defaults;
            return false;
        }
    }

    /// <summary>The remote settings are kept next to the preference file, so a run with its own --prefs keeps its own.</summary>
    public static string DataDirectory(LaunchOptions options) =>
        options.PrefsPath is { } prefs ? Path.GetDirectoryName(Path.GetFullPath(prefs))! : GameServices.DefaultDataDirectory;

    /// <summary>Starts the services on a runtime whose first scene is not loaded yet; dispose them when the run ends.</summary>
    public static GameServices Start(Runtime runtime, GameSettings settings, LaunchOptions options)
    {
        var services = GameServices.Start(runtime, settings, DataDirectory(options));
        runtime.Log.Info($"settings: {settings}");
        return services;
    }
}
