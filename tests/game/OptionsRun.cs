using System.Globalization;
using System.Text.RegularExpressions;
using Kraw.Desktop;

namespace Kraw.Game.Tests;

/// <summary>A headless run of the executable on its options, as the scripts in scripts/ make it, with its log.</summary>
public sealed class OptionsRun
{
    private OptionsRun(string[] log) => Log = log;

    public string[] Log { get; }

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Kraw.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository's root is not above the test's folder");
    }

    /// <summary>The options of scripts/<paramref name="name"/>.</summary>
    public static string[] Options(string name) =>
        File.ReadAllText(Path.Combine(RepositoryRoot(), "scripts", name)).Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A preference file in a folder of its own: the launcher keeps its data (the remote settings it
    /// was last given, its caches) beside the preference file, so two runs at once never share them.
    /// </summary>
    public static string FreshPrefs()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, "prefs.json");
    }

    /// <summary>Removes the folder of <see cref="FreshPrefs"/>.</summary>
    public static void Forget(string prefs)
    {
        try { Directory.Delete(Path.GetDirectoryName(prefs)!, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs the executable with a fresh preference file; fails unless it exits with 0.</summary>
    public static OptionsRun Start(params string[] options)
    {
        var prefs = FreshPrefs();
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int status = Launcher.Run(["--headless", "--log", "--prefs", prefs, .. options], output, error);
            if (status != 0) throw new InvalidOperationException($"the run ended with {status}: {error}");
            return new OptionsRun(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Forget(prefs);
        }
    }

    /// <summary>The run times of the lines that end with <paramref name="text"/>.</summary>
    public double[] Times(string text) => Log.Where(l => l.EndsWith(text, StringComparison.Ordinal)).Select(Time).ToArray();

    public static double Time(string line) =>
        double.Parse(Regex.Match(line, @"\[t=([0-9.]+)\]").Groups[1].Value, CultureInfo.InvariantCulture);
}
