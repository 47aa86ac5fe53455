using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Kraw.Engine.Audio;

/// <summary>
/// Keeps clips that take long to make (synthesised sounds) in files, so a later run reads them
/// instead of making them again. A clip is filed under its name and the version of its recipe: a
/// recipe whose version changes is made again, so a changed sound is never served stale. A file
/// that cannot be read or written is only a missed saving: the clip is made as if there were none.
/// </summary>
public sealed class ClipCache
{
    private static readonly byte[] Magic = "KRAWCLIP"u8.ToArray();
    private const int FormatVersion = 1;
    /// <summary>Files kept in the folder: every sound of several builds; the oldest go first.</summary>
    private const int KeptFiles = 256;

    /// <param name="folder">Where the files go; null keeps nothing (every clip is made).</param>
    public ClipCache(string? folder) => Folder = folder;

    public string? Folder { get; }

    /// <summary>The game's cache, in the user's cache folder under "Kraw/sounds".</summary>
    public static ClipCache Shared { get; set; } = new(DefaultFolder);

    /// <summary>The user's cache folder, under Kraw/sounds.</summary>
    public static string DefaultFolder => Path.Combine(UserCache.Root, "sounds");

    /// <summary>
    /// A version for a recipe written in code: the recipe's method and the builds of its assembly and
    /// of the synthesis kit, so that any change to either makes its sounds again.
    /// </summary>
    public static string VersionOf(Delegate recipe)
    {
        var method = recipe.Method;
        return $"{method.DeclaringType?.FullName}.{method.Name}/{method.Module.ModuleVersionId:N}/{typeof(Synth).Module.ModuleVersionId:N}";
    }

    /// <summary>The file a clip of this name and recipe version is kept in.</summary>
    public string? PathFor(string name, string version)
    {
        if (Folder == null) return null;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name + "\n" + version)))[..16].ToLowerInvariant();
        var safe = new StringBuilder(name.Length);
        foreach (var c in name) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return Path.Combine(Folder, $"{safe}-{hash}.clip");
    }

    /// <summary>The clip as kept for this name and version, else made now by <paramref name="make"/> and kept.</summary>
    public AudioClip GetOrMake(string name, string version, Func<AudioClip> make)
    {
        var path = PathFor(name, version);
        if (path != null && TryRead(path, name, version) is { } kept) return kept;
        var clip = make();
        if (path != null) TryWrite(path, name, version, clip);
        return clip;
    }

    private static AudioClip? TryRead(string path, string name, string version)
    {
        try
        {
            // A pipe or a device in the cache is never opened: it would block or feed the launch for ever.
            if (Services.FileKinds.Of(path) != Services.FileKind.Regular) return null;
            using var reader = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || reader.ReadInt32() != FormatVersion) return null;
            if (reader.ReadString() != name || reader.ReadString() != version) return null;
            int takes = reader.ReadInt32();
            if (takes is < 1 or > 1024) return null;
            var clips = new AudioClip[takes];
            for (int t = 0; t < takes; t++)
            {
                var takeName = reader.ReadString();
                int rate = reader.ReadInt32();
                int count = reader.ReadInt32();
                if (rate <= 0 || count < 0 || count > (reader.BaseStream.Length - reader.BaseStream.Position) / 4) return null;
                var samples = new float[count];
                if (reader.Read(MemoryMarshal.AsBytes(samples.AsSpan())) != count * 4) return null;
                clips[t] = new AudioClip(takeName, samples, rate);
            }
            return takes == 1 && clips[0].Name == name ? clips[0] : AudioClip.WithTakes(name, clips);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException)
        {
            return null;
        }
    }

    private static void TryWrite(string path, string name, string version, AudioClip clip) =>
        UserCache.TryWriteWhole(path, writer =>
        {
            writer.Write(Magic);
            writer.Write(FormatVersion);
            writer.Write(name);
            writer.Write(version);
            bool plain = clip.TakeCount == 1 && ReferenceEquals(clip.Take(0), clip);
            writer.Write(clip.TakeCount);
            for (int t = 0; t < clip.TakeCount; t++)
            {
                var take = plain ? clip : clip.Take(t);
                writer.Write(take.Name);
                writer.Write(take.SampleRate);
                writer.Write(take.SampleCount);
                writer.Write(MemoryMarshal.AsBytes(take.Samples));
            }
        }, KeptFiles);
}
