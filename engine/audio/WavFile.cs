/*
 * Converts between a clip's float samples and RIFF/WAVE bytes. Writing emits a 44-byte header and
 * then one 16-bit value per sample. Reading walks the chunks in ReadInterleaved up to the first
 * sound data, and Read then averages each frame's channels into a mono clip. Wrong markers, an
 * unsupported sample format or missing data raise InvalidDataException.
 */
namespace Kraw.Engine.Audio;

/// <summary>Writes 16-bit mono PCM WAV files and reads 16-bit PCM or 32-bit float ones: to listen to a clip outside the game, or to load one.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        // The caller's stream stays open after the writer is disposed, so closing it is left to
        // the caller.
        using var writer = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        writer.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the format chunk, 8 for the data
        // header, then the samples.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(clip.SampleRate);
        writer.Write(clip.SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        // Clamping comes first because a louder sample would not fit a short; 0.5 scales to
        // 16383.5 and is stored as 16384.
        foreach (float s in samples) writer.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }

    /// <summary>Reads a 16-bit PCM or 32-bit float file; a stereo file is mixed down to mono.</summary>
    public static AudioClip Read(string path, string? name = null)
    {
        var (channels, rate) = ReadInterleaved(path, out var data);
        int frames = data.Length / channels;
        var samples = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++) sum += data[i * channels + c];
            samples[i] = sum / channels;
        }
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), samples, rate);
    }

    /// <summary>Reads every channel, interleaved as stored; returns the channel count and the sample rate.</summary>
    public static (int Channels, int SampleRate) ReadInterleaved(string path, out float[] samples)
    {
        using var reader = new BinaryReader(File.OpenRead(path));
        if (new string(reader.ReadChars(4)) != "RIFF") throw new InvalidDataException($"'{path}' is not a WAV file.");
        reader.ReadInt32();
        if (new string(reader.ReadChars(4)) != "WAVE") throw new InvalidDataException($"'{path}' is not a WAV file.");
        int rate = 0, channels = 0, bits = 0, format = 0;
        // Chunks of other kinds are skipped along with the pad byte that follows an odd size, so 5
        // bytes move the stream by 6.
        while (reader.BaseStream.Position < reader.BaseStream.Length)
        {
            string chunk = new(reader.ReadChars(4));
            int size = reader.ReadInt32();
            if (chunk == "fmt ")
            {
                format = reader.ReadInt16();
                channels = reader.ReadInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32();
                reader.ReadInt16();
                bits = reader.ReadInt16();
                if (!(format == 1 && bits == 16) && !(format == 3 && bits == 32))
                    throw new InvalidDataException($"'{path}' is neither 16-bit PCM nor 32-bit float.");
                // The fields above take 16 bytes; an 18-byte format chunk has its last 2 skipped
                // here.
                reader.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (chunk == "data")
            {
                // The channel count stays 0 until a format chunk is read, so this check also
                // guards the divisions below.
                if (channels <= 0) throw new InvalidDataException($"'{path}' has its data before its format.");
                // Rounds down to whole frames: 10 bytes of 16-bit stereo hold 5 values, of which 4
                // are read.
                int count = size / (bits / 8) / channels * channels;
                samples = new float[count];
                for (int i = 0; i < count; i++)
                    samples[i] = format == 3 ? reader.ReadSingle() : reader.ReadInt16() / (float)short.MaxValue;
                return (channels, rate);
            }
            else reader.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException($"'{path}' has no sound data.");
    }
}
