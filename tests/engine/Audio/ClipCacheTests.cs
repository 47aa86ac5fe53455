/*
 * Checks that generated clips survive a trip through files on disk and that old cache files are
 * pruned. The cache tests call GetOrMake with a recipe that counts its runs in _made, so a count
 * that stays at one means the second clip came from the file. A second cache object on the same
 * folder plays the part of a later run. xUnit builds a new instance for each test, so counter and
 * folder start fresh, and Dispose removes the folder.
 */
using Kraw.Engine.Audio;

namespace Kraw.Engine.Tests.Audio;

public sealed class ClipCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-tests", "clips-" + Guid.NewGuid().ToString("N"));
    private int _made;

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private AudioClip Tone()
    {
        _made++;
        // A third and float.Epsilon only compare equal afterwards if the samples are stored as
        // exact floats; rounding to 16 bits would lose both.
        return new AudioClip("tone", [0.5f, -0.25f, 1f / 3f, float.Epsilon], 22050);
    }

    private AudioClip Steps()
    {
        _made++;
        return AudioClip.WithTakes("steps", new AudioClip("steps 1", [0.1f, 0.2f]), new AudioClip("steps 2", [0.3f]));
    }

    [Fact]
    public void A_clip_is_made_once_and_read_back_by_a_later_run_sample_for_sample()
    {
        var first = new ClipCache(_folder).GetOrMake("tone", "1", Tone);
        var later = new ClipCache(_folder).GetOrMake("tone", "1", Tone);
        Assert.Equal(1, _made);
        Assert.NotSame(first, later);
        Assert.Equal("tone", later.Name);
        Assert.Equal(22050, later.SampleRate);
        Assert.True(first.Samples.SequenceEqual(later.Samples));
    }

    [Fact]
    public void Takes_come_back_as_takes()
    {
        new ClipCache(_folder).GetOrMake("steps", "1", Steps);
        var later = new ClipCache(_folder).GetOrMake("steps", "1", Steps);
        Assert.Equal(1, _made);
        Assert.Equal(2, later.TakeCount);
        Assert.Equal(["steps 1", "steps 2"], [later.Take(0).Name, later.Take(1).Name]);
        Assert.Equal([0.3f], later.Take(1).Samples.ToArray());
    }

    [Fact]
    public void A_new_version_of_the_recipe_is_made_again_and_never_served_stale()
    {
        var cache = new ClipCache(_folder);
        cache.GetOrMake("tone", "1", Tone);
        var changed = cache.GetOrMake("tone", "2", () => { _made++; return new AudioClip("tone", [0.9f]); });
        Assert.Equal(2, _made);
        Assert.Equal([0.9f], changed.Samples.ToArray());
    }

    [Theory]
    [InlineData(0)]   // empty
    [InlineData(11)]  // cut inside the header
    [InlineData(-6)]  // cut inside the samples
    public void A_damaged_file_is_made_again(int keep)
    {
        var cache = new ClipCache(_folder);
        cache.GetOrMake("tone", "1", Tone);
        var path = cache.PathFor("tone", "1")!;
        var bytes = File.ReadAllBytes(path);
        // Zero or more is the number of bytes kept; a negative value is cut off the end, so -6
        // keeps Length - 6.
        File.WriteAllBytes(path, bytes[..(keep >= 0 ? keep : bytes.Length + keep)]);
        var again = cache.GetOrMake("tone", "1", Tone);
        Assert.Equal(2, _made);
        Assert.Equal(4, again.SampleCount);
        // The remade file must match the first byte for byte, so the writer has to stay
        // deterministic.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_only_costs_the_saving()
    {
        var blocked = Path.Combine(_folder, "file");
        Directory.CreateDirectory(_folder);
        // A plain file stands where the cache wants its folder, so saving fails while the clip is
        // still returned; the listing below also shows that no stray file is left beside it.
        File.WriteAllText(blocked, "not a folder");
        var clip = new ClipCache(blocked).GetOrMake("tone", "1", Tone);
        Assert.Equal(4, clip.SampleCount);
        Assert.Equal(["file"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Names_are_kept_in_safe_file_names_and_a_recipe_version_names_its_build()
    {
        var path = new ClipCache(_folder).PathFor("../door slam", "1")!;
        Assert.Equal(_folder, Path.GetDirectoryName(path));
        // The two dots, the slash and the space each become an underscore, which keeps the path
        // inside the folder.
        Assert.StartsWith("___door_slam-", Path.GetFileName(path));
        Func<AudioClip> recipe = Tone;
        Assert.Contains(nameof(Tone), ClipCache.VersionOf(recipe));
        Assert.Null(new ClipCache(null).PathFor("tone", "1"));
    }
}

public sealed class UserCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kraw-tests", "prune-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Pruning_keeps_the_newest_files_of_its_kind_and_leaves_the_rest_alone()
    {
        Directory.CreateDirectory(_folder);
        var start = DateTime.UtcNow.AddHours(-1);
        for (int i = 0; i < 5; i++)
        {
            var path = Path.Combine(_folder, $"{i}.clip");
            File.WriteAllText(path, "x");
            // Times are set by hand because files written in a quick loop may share one; 4.clip
            // ends up as the newest clip.
            File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
        }
        // Written last and so the newest of all: it would take one of the two places if the
        // pattern were ignored.
        File.WriteAllText(Path.Combine(_folder, "other.grid"), "x");
        UserCache.Prune(_folder, "*.clip", 2);
        Assert.Equal(["3.clip", "4.clip", "other.grid"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        UserCache.Prune(Path.Combine(_folder, "missing"), "*.clip", 2); // no folder: nothing to do
    }
}
