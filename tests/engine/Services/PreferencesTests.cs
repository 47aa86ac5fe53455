using System.Diagnostics;
using Kraw.Engine;
using Kraw.Engine.Services;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-prefs-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();

    public PreferencesTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string File_ => Path.Combine(_folder, "prefs.json");

    private Preferences Open() => new(File_, _warnings.Add);

    [Fact]
    public void Values_written_by_one_store_are_read_by_the_next_on_the_same_file()
    {
        var first = Open();
        first.SetInt("gdpr", 1);
        first.SetFloat("Sens", 2.5f);
        first.SetString("name", "Kraw ñ ç 한");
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
        Assert.Equal("", Open().GetString("Rate"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"values\": {\"gdpr\": 1}}")]
    [InlineData("{\"values\": {\"gdpr\": {\"colour\": 1}}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File_, content);
        var prefs = Open();
        Assert.Empty(prefs.Keys);
        var warning = Assert.Single(_warnings);
        Assert.Contains(File_, warning);
        var aside = Assert.Single(Directory.GetFiles(_folder, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(File_));

        prefs.SetInt("lvl", 1);
        prefs.Flush();
        Assert.Equal(1, Open().GetInt("lvl"));
        Assert.Equal(content, File.ReadAllText(aside)); // never a silent overwrite of what was there
    }

    [Fact]
    public void Writes_reach_the_file_by_the_end_of_the_frame_in_which_they_were_made()
    {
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
    public void A_process_killed_while_writing_in_a_loop_leaves_a_file_that_loads()
    {
        var hammer = Path.Combine(AppContext.BaseDirectory, "Kraw.PrefsHammer.dll");
        int lastSeen = 0;
        foreach (int killAfter in new[] { 1, 7, 40, 150 })
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(hammer);
            info.ArgumentList.Add(File_);
            using var process = Process.Start(info)!;
            int written = 0;
            for (int lines = 0; lines < killAfter; lines++)
            {
                var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the writer stopped: " + process.StandardError.ReadToEnd());
                written = int.Parse(line["wrote ".Length..]);
            }
            process.Kill(entireProcessTree: true);
            process.WaitForExit();

            var reloaded = new Preferences(File_, _warnings.Add);
            int counter = reloaded.GetInt("counter");
            Assert.Empty(_warnings);
            // At least the value last reported (the writer runs on until the kill lands), and whole.
            Assert.True(counter >= written, $"counter {counter} is older than the reported {written}");
            Assert.True(counter > lastSeen);
            Assert.Equal(4000 + counter % 3000, reloaded.GetString("padding").Length);
            lastSeen = counter;
        }
    }
}
