using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kraw.Engine.Tests.Services;

/// <summary>
/// Things that can stand where the game expects one of its files, made for real in a test's own
/// folder: a named pipe (mkfifo), device nodes (mknod, as root; a link to the system's device
/// otherwise), a link to a pipe, and a file the game may not read. Tests run as root, and root reads
/// any file, so the unreadable file is read on a thread whose file-system user is "nobody"
/// (setfsuid), which drops root's power over permissions for that thread alone.
/// </summary>
internal static class BadFiles
{
    public const string Pipe = "a named pipe";
    public const string NullDevice = "the null device";
    public const string OtherDevice = "a device of zeros";
    public const string LinkToPipe = "a link to a named pipe";
    public const string Unreadable = "an unreadable file";

    public const string UnreadableContent = """{"values": {"lvl": {"int": 2}, "Sens": {"float": 1.5}}}""";

    private const uint Nobody = 65534;

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; a link's pipe goes in a folder beside it.</summary>
    public static void Make(string kind, string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("pipes and device nodes in a folder are made on Unix");
        var folder = Path.GetDirectoryName(path)!;
        switch (kind)
        {
            case Pipe: Run("mkfifo", path); break;
            case NullDevice: MakeDevice(path, "1", "3", "/dev/null"); break;
            case OtherDevice: MakeDevice(path, "1", "5", "/dev/zero"); break;
            case LinkToPipe:
                var elsewhere = Path.Combine(folder, "elsewhere");
                Directory.CreateDirectory(elsewhere);
                Run("mkfifo", Path.Combine(elsewhere, "pipe"));
                File.CreateSymbolicLink(path, Path.Combine("elsewhere", "pipe"));
                break;
            case Unreadable:
                File.WriteAllText(path, UnreadableContent);
                File.SetUnixFileMode(path, UnixFileMode.None);
                // The folder lets the reader rename and write in it, so nothing but the mend keeps the file where it is.
                File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
                break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Everything in <paramref name="folder"/>, each with what the system says it is (and a plain file's text), for comparing before and after.</summary>
    public static string[] Survey(string folder) =>
        Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(entry =>
        {
            var kind = KindOf(entry);
            var link = new FileInfo(entry).LinkTarget is { } target ? $" -> {target}" : "";
            var content = kind == "regular file" ? $" {File.ReadAllText(entry)}" : "";
            return $"{Path.GetRelativePath(folder, entry)}{link}: {kind}{content}";
        }).ToArray();

    /// <summary>What stat(1) calls the entry itself (a link is "symbolic link"), so the check does not lean on the code it checks.</summary>
    private static string KindOf(string path)
    {
        var info = new ProcessStartInfo("stat") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "-c", "%F", "--", path }) info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var kind = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return kind == "regular empty file" ? "regular file" : kind;
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a thread of its own (as "nobody" for the unreadable file when
    /// the tests run as root) and fails if it does not end within 20 s: opening a pipe blocks
    /// for ever. A reader stuck on a pipe is let go before the failure, so the test run goes on.
    /// </summary>
    public static T Within<T>(string kind, string folder, Func<T> action)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            bool dropped = kind == Unreadable && geteuid() == 0;
            if (dropped) setfsuid(Nobody);
            try { result = action(); }
            catch (Exception e) { failure = e; }
            finally { if (dropped) setfsuid(0); }
        }) { IsBackground = true };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(20)))
        {
            foreach (var pipe in Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Where(p => KindOf(p) == "fifo"))
                using (new FileStream(pipe, FileMode.Open, FileAccess.Write)) { }
            thread.Join(TimeSpan.FromSeconds(10));
            Assert.Fail($"with {kind} in place of the file, it never ended (it opened the pipe and waited)");
        }
        if (failure != null) throw new Xunit.Sdk.XunitException($"with {kind} in place of the file it threw: {failure}");
        return result;
    }

    private static void MakeDevice(string path, string major, string minor, string systemDevice)
    {
        // Without the right to make device nodes, a link to the system's own device stands in.
        if (geteuid() != 0 || !TryRun("mknod", path, "c", major, minor)) File.CreateSymbolicLink(path, systemDevice);
    }

    private static void Run(string tool, params string[] arguments)
    {
        if (!TryRun(tool, arguments)) throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed");
    }

    private static bool TryRun(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc")]
    private static extern int setfsuid(uint uid);
}
