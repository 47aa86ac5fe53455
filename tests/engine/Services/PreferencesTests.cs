/*
 * Tests the preference store on real files. A test writes, damages or blocks prefs.json in a
 * folder of its own, opens the store on it, and often opens another store on the same path to see
 * what reached the disk. Changes reach the file at Flush, and Saved tells whether they did. The
 * warnings go to one list, so that a test can ask for exactly one or for none. A full disk and
 * sudden kills are played out in a child process, Kraw.PrefsHammer, whose file the test then reads
 * back.
 */
using System.Diagnostics;
using Kraw.Engine;
using Kraw.Engine.Services;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every case, theory rows included, so no case sees another's
    /// folder or warnings.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-prefs-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();

    public PreferencesTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The trailing underscore keeps the name apart from System.IO.File, which the tests call.
    /// </summary>
    private string File_ => Path.Combine(_folder, "prefs.json");

    /// <summary>
    /// Each call reads the file anew, so a second store sees just what an earlier one has flushed;
    /// stores opened here share one list of warnings.
    /// </summary>
    private Preferences Open() => new(File_, _warnings.Add);

    [Fact]
    public void Values_written_by_one_store_are_read_by_the_next_on_the_same_file()
    {
        var first = Open();
        first.SetInt("gdpr", 1);
        first.SetFloat("Sens", 2.5f);
        first.SetString("name", "Kraw ñ ç 한");
        // Set and deleted ahead of the same Flush, so the key must not be found in the file.
        first.SetInt("gone", 3);
        first.DeleteKey("gone");
        first.Flush();

        var second = Open();
        Assert.Equal(1, second.GetInt("gdpr"));
        Assert.Equal(2.5f, second.GetFloat("Sens"));
        Assert.Equal("Kraw ñ ç 한", second.GetString("name"));
        Assert.False(second.HasKey("gone"));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("int", "int", "7")]
    [InlineData("int", "float", "7")]     // an integer reads as a float of the same value
    [InlineData("float", "int", "0")]     // any other mismatch reads as the default
    [InlineData("string", "int", "0")]
    [InlineData("int", "string", "")]
    [InlineData("absent", "int", "0")]
    [InlineData("absent", "float", "0")]
    [InlineData("absent", "string", "")]
    public void A_key_read_as_another_type_follows_one_rule(string written, string readAs, string expected)
    {
        var prefs = Open();
        // "absent" matches no case, so the key is left unwritten. The float is 7.5 so that a read
        // as int shows the default 0 and not a truncated 7.
        switch (written)
        {
            case "int": prefs.SetInt("k", 7); break;
            case "float": prefs.SetFloat("k", 7.5f); break;
            case "string": prefs.SetString("k", "seven"); break;
        }
        string value = readAs switch
        {
            "int" => prefs.GetInt("k").ToString(),
            "float" => prefs.GetFloat("k").ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => prefs.GetString("k"),
        };
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Writing_a_key_with_another_type_replaces_it()
    {
        var prefs = Open();
        prefs.SetString("Rate", "yes");
        prefs.SetInt("Rate", 1);
        prefs.Flush();
        Assert.Equal(1, Open().GetInt("Rate"));
        // An empty string here shows that the integer took the place of the text instead of being
        // stored beside it under the same key.
        Assert.Equal("", Open().GetString("Rate"));
    }

    /// <summary>Stands for a well-formed file one byte larger than the store reads.</summary>
    private const string Oversized = "(a file over the size limit)";

    /// <summary>
    /// The rows range from text that is not JSON, through wrong shapes, nulls and wrong types, to
    /// numbers out of range, repeated names and a lone surrogate. 9999999999 is past the largest
    /// int, 2147483647; 1e400 is past even a double. One bad entry condemns the whole file: no row
    /// expects part of its values to be kept.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"values\": {\"gdpr\": 1}}")]
    [InlineData("{\"values\": {\"gdpr\": {\"colour\": 1}}}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"values\": {\"gdpr\": {\"string\": null}}}")]
    [InlineData("{\"values\": {\"coin\": {\"int\": null}}}")]
    [InlineData("{\"values\": {\"Sens\": {\"float\": null}}}")]
    [InlineData("{\"values\": {\"gdpr\": null}}")]
    [InlineData("{\"values\": null}")]
    [InlineData("{\"values\": {\"gdpr\": {\"string\": 1}}}")]
    [InlineData("{\"values\": {\"coin\": {\"int\": \"7\"}}}")]
    [InlineData("{\"values\": {\"coin\": {\"int\": 1.5}}}")]
    [InlineData("{\"values\": {\"coin\": {\"int\": 9999999999}}}")]
    [InlineData("{\"values\": {\"coin\": {\"int\": 1, \"float\": 1}}}")]
    [InlineData("{\"values\": {\"Sens\": {\"float\": 1e400}}}")]
    [InlineData("{\"values\": {\"Sens\": {\"float\": -1e39}}}")] // finite for JSON, infinite as the game's float
    [InlineData("{\"values\": {\"Sens\": {\"float\": NaN}}}")]
    [InlineData("{\"values\": {\"Sens\": {\"float\": \"NaN\"}}}")]
    [InlineData("{\"values\": {\"Sens\": {\"float\": \"Infinity\"}}}")]
    [InlineData("{\"values\": {\"lvl\": {\"int\": 1}, \"lvl\": {\"int\": 2}}}")]
    [InlineData("{\"values\": {\"gdpr\": {\"string\": \"\\ud800\"}}}")]
    [InlineData("{\"values\": {\"lvl\": {\"int\": 1}}, \"values\": {}}")] // the later "values" would silently win
    [InlineData(Oversized)]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        if (content == Oversized)
        {
            var frame = "{\"values\": {\"padding\": {\"string\": \"\"}}}";
            // The frame ends in a quote and three braces, so Length - 4 lies between the quotes of
            // the empty string. The padding fills the total up to MaxFileBytes + 1, and as the
            // text is ASCII, characters and bytes count the same.
            content = frame.Insert(frame.Length - 4, new string('x', Preferences.MaxFileBytes + 1 - frame.Length));
            Assert.Equal(Preferences.MaxFileBytes + 1, content.Length);
        }
        File.WriteAllText(File_, content);
        var prefs = Open();
        Assert.Empty(prefs.Keys);
        var warning = Assert.Single(_warnings);
        Assert.Contains(File_, warning);
        var aside = Assert.Single(Directory.GetFiles(_folder, "prefs.json.corrupt-*"));
        // The surrogate row holds a JSON escape and not a raw surrogate, so its text survives the
        // trip through UTF-8 and can be compared like the others.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(File_));

        // The moved file must leave the path free and the store usable: a new value is saved under
        // the old name while the copy set aside keeps its content.
        prefs.SetInt("lvl", 1);
        prefs.Flush();
        Assert.Equal(1, Open().GetInt("lvl"));
        Assert.Equal(content, File.ReadAllText(aside)); // never a silent overwrite of what was there
    }

    // Never opened (a pipe would block the launch for ever), never moved aside, never replaced: the
    // store runs in memory with one line, and the thing in the file's place stands as it stood.
    [Theory]
    [InlineData(BadFiles.Pipe, "warning", "is a named pipe, not a file")]
    [InlineData(BadFiles.LinkToPipe, "warning", "is a named pipe, not a file")]
    [InlineData(BadFiles.NullDevice, "info", "is the null device, so nothing is kept")]
    [InlineData(BadFiles.OtherDevice, "warning", "is a device, not a file")]
    [InlineData(BadFiles.Unreadable, "warning", "cannot be read (permission denied")]
    public void What_is_not_a_plain_file_the_store_may_read_is_left_as_it_is_and_the_store_runs_in_memory(string kind, string level, string says)
    {
        BadFiles.Make(kind, File_);
        // Taken before the store is built and compared at the end, so a file added, moved or
        // replaced in the folder would show.
        var before = BadFiles.Survey(_folder);
        var infos = new List<string>();

        var (loaded, savedAfter) = BadFiles.Within(kind, _folder, () =>
        {
            var prefs = new Preferences(File_, _warnings.Add, infos.Add);
            var keys = prefs.Keys.Count;
            prefs.SetInt("lvl", 5);
            prefs.Flush();
            // A second change and flush, so that a line repeated at every failed write would break
            // the Assert.Single below.
            prefs.SetInt("coin", 1);
            prefs.Flush();
            return (keys, prefs.Saved);
        });

        Assert.Equal(0, loaded);
        Assert.False(savedAfter);
        // The null device is reported as information and the other kinds as a warning; the list
        // that is not expected to get the line must stay empty.
        var line = Assert.Single(level == "info" ? infos : _warnings);
        Assert.Empty(level == "info" ? _warnings : infos);
        Assert.Contains($"'{File_}' {says}", line);
        Assert.Equal(before, BadFiles.Survey(_folder));
    }

    [Fact]
    public void A_compact_file_near_the_limit_loads_and_every_later_change_is_written()
    {
        // 3.9 MiB in many small keys: written indented it would take well over the limit.
        var values = Enumerable.Range(0, 54_000).Select(i => $"\"key{i:D6}\":{{\"string\":\"{new string('v', 50)}\"}}");
        // An entry takes 75 bytes and a comma: 54,000 times 76 is 4,104,000 bytes, about 3.91 MiB,
        // which falls within the range asserted next.
        File.WriteAllText(File_, "{\"kraw-preferences\":1,\"values\":{" + string.Join(",", values) + "}}");
        Assert.InRange(new FileInfo(File_).Length, 3.85 * 1024 * 1024, 4.0 * 1024 * 1024);

        var prefs = Open();
        prefs.SetInt("lvl", 2);
        prefs.Flush();

        Assert.Empty(_warnings);
        Assert.True(prefs.Saved);
        var reloaded = Open();
        Assert.Equal(2, reloaded.GetInt("lvl"));
        // The 54,000 keys of the file and the new "lvl".
        Assert.Equal(54_001, reloaded.Keys.Count);
        Assert.InRange(new FileInfo(File_).Length, 0, Preferences.MaxFileBytes);
    }

    [Fact]
    public void Text_of_every_script_is_written_as_it_is_and_a_file_the_store_wrote_is_written_back_byte_for_byte()
    {
        // Quotes, a backslash and control characters have to be escaped in JSON; the letters, the
        // emoji and the markup signs need not be.
        var text = "Kraw \"ñ\" 한 😀 \\ \n\t\u0001 <&>";
        var prefs = Open();
        prefs.SetString("name", text);
        prefs.SetFloat("Sens", 0.1f);
        prefs.Flush();
        var written = File.ReadAllBytes(File_);

        var reloaded = Open();
        Assert.Equal(text, reloaded.GetString("name"));
        // Adding a key and deleting it again brings the values back to where they were after two
        // rewrites, so the bytes must match the first writing, the order of keys and the number
        // format included.
        reloaded.SetInt("lvl", 1);
        reloaded.Flush();
        reloaded.DeleteKey("lvl");
        reloaded.Flush();

        Assert.Equal(written, File.ReadAllBytes(File_));
        Assert.Contains("한 😀", System.Text.Encoding.UTF8.GetString(written));
    }

    [Fact]
    public void A_file_that_loads_but_could_not_be_written_back_says_so_at_once_and_stays_as_it_is()
    {
        // A float written by hand as 1e14 is written back as 100000000000000: a file of them grows past the limit.
        var values = Enumerable.Range(0, 130_000).Select(i => $"\"{i:x5}\":{{\"float\":1e14}}");
        // An entry is 22 bytes and a comma, so 130,000 of them make about 2.85 MiB. Written back,
        // 1e14 takes 15 digits in place of 4 characters, which adds 11 bytes an entry, 1,430,000
        // in all.
        var content = "{\"values\":{" + string.Join(",", values) + "}}";
        Assert.InRange(content.Length, 2.5 * 1024 * 1024, Preferences.MaxFileBytes);
        File.WriteAllText(File_, content);

        var prefs = Open();
        var warning = Assert.Single(_warnings);
        Assert.Contains($"'{File_}' loaded, but it cannot be written back", warning);
        Assert.Equal(1e14f, prefs.GetFloat("00000"));

        prefs.SetInt("lvl", 1);
        prefs.Flush();
        // Still the one warning from loading: the flush that could not write adds none, and Saved
        // tells of it instead.
        Assert.Single(_warnings);
        Assert.False(prefs.Saved);
        Assert.Equal(content, File.ReadAllText(File_));
    }

    [Theory]
    [InlineData("relative")]
    [InlineData("absolute")]
    [InlineData("a link to a link")]
    public void A_linked_preference_file_is_written_through_the_link_and_the_link_stays(string link)
    {
        var real = Path.Combine(_folder, "real", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "{\"values\": {\"lvl\": {\"int\": 1}}}");
        // A relative target is resolved from the folder that holds the link, so "real/prefs.json"
        // names the same file as the absolute path.
        var target = link == "relative" ? Path.Combine("real", "prefs.json") : real;
        if (link == "a link to a link")
        {
            File.CreateSymbolicLink(Path.Combine(_folder, "middle.json"), real);
            // Here prefs.json points to middle.json, which points to the real file, so the store
            // has to follow two links to reach it.
            target = "middle.json";
        }
        File.CreateSymbolicLink(File_, target);

        var prefs = Open();
        Assert.Equal(1, prefs.GetInt("lvl"));
        prefs.SetInt("lvl", 2);
        prefs.Flush();

        Assert.Empty(_warnings);
        // A rename over the link itself would leave a plain file here, whose LinkTarget is null.
        Assert.Equal(target, new FileInfo(File_).LinkTarget);
        Assert.Equal(2, new Preferences(real).GetInt("lvl"));
        Assert.Equal(2, Open().GetInt("lvl"));
        // Subfolders are searched too, since the real file lies in one and a temporary file could
        // be left beside it.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_file_of_the_largest_size_loads()
    {
        var frame = "{\"values\": {\"padding\": {\"string\": \"\"}}}";
        // Fills the file to exactly MaxFileBytes. With the oversized row of the corrupt files, one
        // byte more, this pins the limit as inclusive.
        File.WriteAllText(File_, frame.Insert(frame.Length - 4, new string('x', Preferences.MaxFileBytes - frame.Length)));

        Assert.Equal(Preferences.MaxFileBytes - frame.Length, Open().GetString("padding").Length);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Every_file_moved_aside_keeps_a_name_of_its_own()
    {
        // The three launches follow one another at once, so a name made from a coarse time alone
        // could repeat and lose an earlier file.
        for (int launch = 0; launch < 3; launch++)
        {
            File.WriteAllText(File_, $"bad launch {launch}");
            Open();
        }

        var asides = Directory.GetFiles(_folder, "prefs.json.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["bad launch 0", "bad launch 1", "bad launch 2"], asides);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_is_not_a_finite_number_is_refused_and_the_key_keeps_its_value(float value)
    {
        var prefs = Open();
        prefs.SetFloat("Sens", 2f);
        prefs.Flush();

        // "Sens" already holds 2 and must keep it, while "Sensitivity" has no value and must stay
        // absent; the two refusals give one warning each.
        prefs.SetFloat("Sens", value);
        prefs.SetFloat("Sensitivity", value);
        prefs.Flush();

        Assert.Equal(2f, prefs.GetFloat("Sens"));
        Assert.False(prefs.HasKey("Sensitivity"));
        Assert.Equal(2, _warnings.Count);
        Assert.All(_warnings, w => Assert.Contains("not a finite number", w));
        // A refused value is not a change left unsaved, so Saved stays true.
        Assert.True(prefs.Saved);
        Assert.Equal(2f, new Preferences(File_).GetFloat("Sens"));
    }

    [Theory]
    [InlineData("a folder in its place")]
    [InlineData("a file in place of its folder")]
    public void A_location_that_cannot_be_written_keeps_the_values_in_memory_warns_once_and_is_tried_again(string fault)
    {
        var path = fault == "a folder in its place" ? File_ : Path.Combine(_folder, "blocker", "prefs.json");
        // Both faults block the path without permissions. The folder at the file's path has a
        // child, so it cannot be removed as an empty one; the other fault puts a plain file where
        // the parent folder would have to be.
        Action block = fault == "a folder in its place"
            ? () => Directory.CreateDirectory(Path.Combine(File_, "inside"))
            : () => File.WriteAllText(Path.Combine(_folder, "blocker"), "a file");
        Action unblock = fault == "a folder in its place"
            ? () => Directory.Delete(File_, recursive: true)
            : () => File.Delete(Path.Combine(_folder, "blocker"));
        block();
        var prefs = new Preferences(path, _warnings.Add);

        prefs.SetInt("lvl", 1);
        prefs.Flush();
        prefs.SetInt("coin", 3);
        // A second failed flush, which must not bring a second warning.
        prefs.Flush();

        Assert.False(prefs.Saved);
        Assert.Equal((1, 3), (prefs.GetInt("lvl"), prefs.GetInt("coin")));
        var warning = Assert.Single(_warnings);
        Assert.Contains($"'{path}' cannot be written (", warning);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));

        unblock();
        // A new change and flush are what make the store try again. The write must carry "lvl" and
        // "coin" from the failed flushes as well, and in the second case the store has to create
        // the missing folder itself.
        prefs.SetInt("Rate", 1);
        prefs.Flush();

        Assert.True(prefs.Saved);
        var reloaded = new Preferences(path);
        Assert.Equal((1, 3, 1), (reloaded.GetInt("lvl"), reloaded.GetInt("coin"), reloaded.GetInt("Rate")));
        Assert.Single(_warnings);
    }

    [Fact]
    public void A_disk_that_fills_up_leaves_the_old_file_whole_and_a_later_write_that_fits_is_saved()
    {
        File.WriteAllText(File_, "{\"values\": {\"lvl\": {\"int\": 1}}}");
        var hammer = Path.Combine(AppContext.BaseDirectory, "Kraw.PrefsHammer.dll");
        // A file-size limit of 64 KiB stands for a disk with 64 KiB free: the long string cannot be
        // written, the short one can. (The runtime's W^X mapping needs files larger than that.)
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        // Ignoring XFSZ makes a write past the limit return an error instead of killing the
        // process, and the setting survives exec. The two arguments added next become $0 and $1,
        // so the shell does not parse the paths as part of the command.
        info.ArgumentList.Add("trap '' XFSZ; ulimit -f 64 && exec dotnet \"$0\" --fill 200000 \"$1\"");
        info.ArgumentList.Add(hammer);
        info.ArgumentList.Add(File_);
        info.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        var warnings = process.StandardError.ReadToEnd();
        process.WaitForExit();

        // The program's two reports: the long string did not reach the disk, the short one did.
        // Standard error holds one warning for the failed write.
        Assert.Equal(["in memory", "saved"], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"preference file '{File_}' cannot be written", Assert.Single(warnings.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        var reloaded = Open();
        // "lvl" comes from the file written before the failure, so its values survived both the
        // failed write and the later good one.
        Assert.Equal((1, "short"), (reloaded.GetInt("lvl"), reloaded.GetString("padding")));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void The_store_removes_the_temporary_files_that_stopped_writers_left_at_start()
    {
        // The temporary name carries a process id. No process runs under int.MaxValue, and this
        // process has just begun to open the store, so both leftovers can go.
        File.WriteAllText(Path.Combine(_folder, AtomicFile.TemporaryName(File_, int.MaxValue)), "stopped mid-write");
        File.WriteAllText(Path.Combine(_folder, AtomicFile.TemporaryName(File_, Environment.ProcessId)), "left by this process's earlier life");
        var live = Path.Combine(_folder, AtomicFile.TemporaryName(File_, 1)); // the init process is always running
        File.WriteAllText(live, "being written");
        // Another file's temporary file and a preference file moved aside earlier; both look close
        // to what the store removes and must stay.
        var others = new[] { Path.Combine(_folder, ".settings.json.5.tmp"), Path.Combine(_folder, "prefs.json.corrupt-x") };
        foreach (var other in others) File.WriteAllText(other, "not the store's");

        Open();

        Assert.Equal(others.Append(live).Order(), Directory.GetFiles(_folder).Order());
    }

    [Fact]
    public void Writes_reach_the_file_by_the_end_of_the_frame_in_which_they_were_made()
    {
        // The write is made in frame 3 and the test calls no Flush. After two frames the file
        // lacks the key, after the third it holds it, so the frame itself must have flushed.
        using var h = new Harness(scene => scene.CreateObject("Writer").AddComponent<Probe>().Frame = p =>
        {
            if (p.Runtime.Clock.FrameCount == 3) Prefs.SetInt("Start", 1);
        });
        h.Step(2);
        Assert.False(new Preferences(h.PrefsPath).HasKey("Start"));
        h.Step(1);
        Assert.Equal(1, new Preferences(h.PrefsPath).GetInt("Start"));
    }

    [Fact]
    public async Task A_process_killed_at_random_moments_while_writing_leaves_the_old_or_the_new_values_and_no_temporary_file()
    {
        // Four writers side by side, each on a file of its own, killed 26 times each: 104 kills.
        var lanes = Enumerable.Range(0, 4).Select(lane => Task.Run(() => KillWriterRepeatedly(Path.Combine(_folder, $"lane{lane}", "prefs.json"), kills: 26, seed: lane)));
        var results = await Task.WhenAll(lanes);
        Assert.Equal(104, results.Sum(r => r.Kills));
        // A leftover temporary file proves that a kill fell within a write; without one, the run
        // would say nothing about interrupted writes.
        Assert.True(results.Sum(r => r.LeftTemporary) > 0, "no kill came in the middle of a write");
    }

    /// <summary>
    /// Starts the writer on the path, kills it after a random delay and checks the file, once per
    /// kill. The counter goes on from what the last round left on disk. Gives back the number of
    /// kills and of rounds that left a temporary file. The seed repeats the delays, not the points
    /// at which the kills fall.
    /// </summary>
    private static (int Kills, int LeftTemporary) KillWriterRepeatedly(string path, int kills, int seed)
    {
        var hammer = Path.Combine(AppContext.BaseDirectory, "Kraw.PrefsHammer.dll");
        var random = new Random(seed);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        int counter = 0, landedMidLoop = 0, leftTemporary = 0;
        for (int kill = 0; kill < kills; kill++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(hammer);
            info.ArgumentList.Add(path);
            using var process = Process.Start(info)!;
            var warnings = process.StandardError.ReadToEndAsync();
            var reported = new List<int>();
            // Reads on a task of its own, so the writer does not block on a full pipe; the loop
            // ends when the kill closes the pipe. A line such as "wrote 12" adds 12.
            var reading = Task.Run(() =>
            {
                for (string? line; (line = process.StandardOutput.ReadLine()) != null;)
                    lock (reported) reported.Add(int.Parse(line["wrote ".Length..]));
            });
            // Most kills land in the writing loop (a write takes a few milliseconds), some in start-up.
            Thread.Sleep(random.Next(60, 260));
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            // Once the reader has reached the end of the output the list is complete, and the
            // lines below can use it without the lock.
            reading.Wait();
            Assert.Equal("", warnings.Result);

            // What was last reported is on disk, and the write under way when the kill came may be too.
            int last = reported.Count > 0 ? reported[^1] : counter;
            if (reported.Count > 0) landedMidLoop++;
            // Has to be looked at before the store is opened, because opening it removes such
            // files.
            if (Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp").Length > 0) leftTemporary++;
            var next = new List<string>();
            var reloaded = new Preferences(path, next.Add);
            Assert.Empty(next);
            int loaded = reloaded.GetInt("counter");
            // After a last report of 41, the file may hold 41, or 42 if that write was finished
            // but not yet reported. With no report in this round, the value of the round before
            // takes its place.
            Assert.True(loaded == last || loaded == last + 1, $"kill {kill}: the file holds {loaded}, the writer last reported {last}");
            // The writer derives the padding's length from the counter, so the two must belong to
            // the same write: 3100 goes with 4000 + 100 = 4100 characters. A mix of old and new
            // values would not match.
            if (loaded > 0) Assert.Equal(4000 + loaded % 3000, reloaded.GetString("padding").Length);
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
            counter = loaded;
        }
        // Ensures that most rounds tested the writing loop and not just the start of the process.
        Assert.True(landedMidLoop > kills / 2, $"only {landedMidLoop} of {kills} kills came while the writer was writing");
        return (kills, leftTemporary);
    }
}
