/*
 * Exercises LogFile against real folders under the system's temp path. Run stands for one launch
 * of the game: it starts a log, writes a line and closes it, so calling it repeatedly shows how
 * older logs are renamed and dropped. The test class is made anew for each test, so each has its
 * own GUID-named folder, which Dispose removes.
 */
namespace Kraw.Engine.Tests.Core;

public sealed class LogFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-tests", "logs-" + Guid.NewGuid().ToString("N"), "Kraw");

    public void Dispose()
    {
        // The GUID-named parent goes, not just the Kraw entry in it, which one test makes a file.
        var parent = Path.GetDirectoryName(_folder)!;
        if (Directory.Exists(parent)) Directory.Delete(parent, recursive: true);
    }

    private void Run(string line)
    {
        using var file = LogFile.Start(_folder, out var problem);
        Assert.Null(problem);
        file!.WriteLine(line);
    }

    private string[] Kept() => Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void The_last_three_runs_logs_are_kept_newest_in_kraw_log()
    {
        Run("first");
        Assert.Equal(["kraw.log"], Kept());
        Run("second");
        Run("third");
        // The fourth start pushes the older logs one number on, and "first" has no place left.
        Run("fourth");
        Assert.Equal(["kraw.1.log", "kraw.2.log", "kraw.log"], Kept());
        Assert.Equal("fourth", File.ReadAllText(Path.Combine(_folder, "kraw.log")).TrimEnd());
        Assert.Equal("third", File.ReadAllText(Path.Combine(_folder, "kraw.1.log")).TrimEnd());
        Assert.Equal("second", File.ReadAllText(Path.Combine(_folder, "kraw.2.log")).TrimEnd());
    }

    [Fact]
    public void Every_log_entry_reaches_the_file_as_its_line_before_the_run_ends()
    {
        using var file = LogFile.Start(_folder, out _)!;
        var log = new DebugLog(() => 1.5);
        file.Follow(log);
        log.Info("scene loaded: Start");
        // The line break must come out as a backslash and an n, so that one entry stays one line.
        log.Error("it broke\nhere");
        // Read while the file is still open: a crash after these lines would leave them.
        using var reader = new StreamReader(new FileStream(file.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal("[t=1.500] scene loaded: Start\n[t=1.500] error: it broke\\nhere\n", reader.ReadToEnd().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_no_log_file_and_says_why()
    {
        // Only the parent is made, so that a plain file can take the folder's name.
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        File.WriteAllText(_folder, "a file where the folder should be");
        Assert.Null(LogFile.Start(_folder, out var problem));
        Assert.StartsWith($"no log file in '{_folder}': ", problem);
    }
}
