using System.IO.Compression;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Game.Shared.Audio;

// Writes a spectrogram (PNG) and the take itself (WAV) of each sound that carries the horror (the
// roar, also at the stalker's pitch, the growl, the scream, the stalker's and the Rire monster's steps), and
// of the night's ambience as a level plays it, so the sounds can be seen and heard without a sound card.
//   dotnet run --project tests/tools/SoundPictures -- OUTPUT_FOLDER
string folder = args.Length > 0 ? args[0] : "docs/sound";
Directory.CreateDirectory(folder);

Write("roar", Sounds.Roar.Samples.ToArray(), 1f);
Write("roar-stalker", Sounds.Roar.Samples.ToArray(), 0.7f);
Write("growl", Sounds.Growl.Samples.ToArray(), 1f);
Write("scream", Sounds.Scream.Samples.ToArray(), 1f);
Write("heavyStep", Sounds.HeavyStep.Take(0).Samples.ToArray(), 1f);
Write("krawStep", RireSounds.KrawStep.Take(0).Samples.ToArray(), 1f);
Write("ambience", NightMix(20f), 1f);
return 0;

// The night as level two plays it: the bed and what is scattered over it, mixed by the engine.
static float[] NightMix(float seconds)
{
    var scenes = new SceneRegistry();
    scenes.Register("Night", scene => NightSounds.Add(scene, bedVolume: 0.18f, seed: 2, creaks: true));
    var runtime = new Runtime(scenes, new RuntimeOptions { Headless = true });
    string wav = Path.GetTempFileName();
    using (var recorder = new MixRecorder(wav))
    {
        runtime.Audio = new RecordingAudioOutput(recorder);
        runtime.LoadSceneNow("Night");
        while (runtime.Clock.RunTime < seconds) runtime.Tick(1f / 60f);
    }
    WavFile.ReadInterleaved(wav, out var stereo);
    File.Delete(wav);
    var mono = new float[stereo.Length / 2];
    for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
    return mono;
}

void Write(string name, float[] samples, float pitch)
{
    // Played at a pitch, the take is read faster or slower: resample it so the picture shows what is heard.
    if (pitch != 1f)
    {
        var heard = new float[(int)(samples.Length / pitch)];
        for (int i = 0; i < heard.Length; i++)
        {
            float at = i * pitch;
            int k = (int)at;
            heard[i] = k + 1 < samples.Length ? samples[k] + (samples[k + 1] - samples[k]) * (at - k) : 0f;
        }
        samples = heard;
    }
    WavFile.Write(Path.Combine(folder, name + ".wav"), new AudioClip(name, samples));
    var db = SoundAnalysis.Spectrogram(samples, size: 2048, hop: 256);
    Png.Write(Path.Combine(folder, name + ".png"), Picture(db, 44100));
    Console.WriteLine($"{name}: {samples.Length / 44100f:0.00} s, 300 Hz to 4 kHz {SoundAnalysis.BandShare(samples, 44100, 300, 4000):P0} of its energy");
}

// Time across, frequency up on a logarithmic scale from 30 Hz to 11 kHz, 80 dB of range; lines at 100 Hz, 300 Hz, 1 kHz and 3 kHz.
static (int Width, int Height, byte[] Rgb) Picture(float[,] db, int rate)
{
    int frames = db.GetLength(0), bins = db.GetLength(1);
    int width = Math.Min(1200, Math.Max(300, frames)), height = 300;
    var rgb = new byte[width * height * 3];
    float top = float.MinValue;
    foreach (var v in db) top = Math.Max(top, v);
    double low = Math.Log(30), high = Math.Log(11000);
    for (int y = 0; y < height; y++)
    {
        double hz = Math.Exp(high - (high - low) * y / (height - 1));
        int bin = Math.Clamp((int)Math.Round(hz * bins * 2 / rate), 0, bins - 1);
        bool grid = new[] { 100.0, 300.0, 1000.0, 3000.0 }.Any(g => Math.Abs(Math.Log(g) - Math.Log(hz)) < (high - low) / height / 2);
        for (int x = 0; x < width; x++)
        {
            int frame = Math.Min(frames - 1, x * frames / width);
            float level = Math.Clamp((db[frame, bin] - (top - 80f)) / 80f, 0f, 1f);
            var (r, g, b) = Heat(level);
            if (grid) (r, g, b) = ((byte)Math.Max(r, (byte)90), (byte)Math.Max(g, (byte)90), (byte)Math.Max(b, (byte)90));
            int p = 3 * (y * width + x);
            rgb[p] = r; rgb[p + 1] = g; rgb[p + 2] = b;
        }
    }
    return (width, height, rgb);
}

// Black through red and orange to a pale yellow.
static (byte, byte, byte) Heat(float v) =>
    ((byte)(255 * Math.Clamp(v * 2.2f, 0f, 1f)), (byte)(255 * Math.Clamp(v * 2.2f - 0.8f, 0f, 1f)), (byte)(255 * Math.Clamp(v * 3f - 2.1f, 0f, 1f)));

/// <summary>The smallest PNG writer that serves: 8-bit RGB, one zlib stream, no filtering.</summary>
static class Png
{
    public static void Write(string path, (int Width, int Height, byte[] Rgb) image)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, image.Width);
        BigEndian(header, 4, image.Height);
        header[8] = 8; header[9] = 2;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (int y = 0; y < image.Height; y++)
            {
                z.WriteByte(0);
                z.Write(image.Rgb, y * image.Width * 3, image.Width * 3);
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(head.AsSpan(4), data));
        s.Write(crc);
    }

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in type) c = Step(c, b);
        foreach (var b in data) c = Step(c, b);
        return c ^ 0xFFFFFFFF;
        static uint Step(uint c, byte b)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            return c;
        }
    }

    private static void BigEndian(byte[] buffer, int at, int value)
    {
        buffer[at] = (byte)(value >> 24); buffer[at + 1] = (byte)(value >> 16); buffer[at + 2] = (byte)(value >> 8); buffer[at + 3] = (byte)value;
    }
}
