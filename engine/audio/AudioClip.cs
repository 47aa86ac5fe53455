namespace Kraw.Engine.Audio;

/// <summary>What a clip is to the mix: beds step back while a scare sounds.</summary>
public enum AudioRole
{
    Effect,
    /// <summary>An ambience or drone under everything; ducked under a scare.</summary>
    Bed,
    /// <summary>A sting, a roar, a scream: the beds make room for it.</summary>
    Scare,
}

/// <summary>
/// A sound held in memory: mono float samples in -1..1 at a sample rate. A clip may carry takes
/// (variations of the same sound); a source that plays it picks one of them each time.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;
    private readonly AudioClip[] _takes;

    public AudioClip(string name, float[] samples, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a sample rate above 0.");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        _takes = [];
    }

    private AudioClip(string name, AudioClip[] takes)
    {
        Name = name;
        _takes = takes;
        _samples = takes[0]._samples;
        SampleRate = takes[0].SampleRate;
    }

    /// <summary>A clip made of several takes of one sound; its own samples are those of the first take.</summary>
    public static AudioClip WithTakes(string name, params AudioClip[] takes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (takes.Length == 0) throw new ArgumentException("A clip needs at least one take.", nameof(takes));
        foreach (var take in takes)
            if (take.TakeCount > 1) throw new ArgumentException($"Take '{take.Name}' has takes of its own.", nameof(takes));
        return new AudioClip(name, (AudioClip[])takes.Clone());
    }

    public string Name { get; }
    public int SampleRate { get; }

    /// <summary>What the clip is to the mix (its takes share it).</summary>
    public AudioRole Role { get; set; }

    /// <summary>The loudest sample's magnitude.</summary>
    public float Peak
    {
        get
        {
            if (_peak < 0f)
            {
                float peak = 0f;
                foreach (var x in _samples) peak = Math.Max(peak, Math.Abs(x));
                _peak = peak;
            }
            return _peak;
        }
    }
    private float _peak = -1f;

    /// <summary>The loudest point of the wave, between its samples too (four times oversampled).</summary>
    public float TruePeak
    {
        get
        {
            if (_truePeak < 0f) _truePeak = Audio.TruePeak.Of(_samples);
            return _truePeak;
        }
    }
    private float _truePeak = -1f;
    /// <summary>
    /// How loud the clip is <paramref name="seconds"/> into it, 0 (silence) to 1 (as loud as its loud
    /// stretches, a click above them counting no more): what a mouth that makes the sound follows.
    /// </summary>
    public float LoudnessAt(double seconds)
    {
        var envelope = _envelope ??= Envelope(_samples, SampleRate);
        if (envelope.Length == 0 || !(seconds >= 0)) return 0f;
        double block = seconds * EnvelopeRate;
        int i = (int)block;
        if (i >= envelope.Length - 1) return i == envelope.Length - 1 ? envelope[i] : 0f;
        float f = (float)(block - i);
        return envelope[i] + (envelope[i + 1] - envelope[i]) * f;
    }
    private float[]? _envelope;
    private const int EnvelopeRate = 50;

    /// <summary>The loudness (RMS) of each fiftieth of a second, scaled so that the loudest tenth of them reach 1.</summary>
    private static float[] Envelope(float[] samples, int rate)
    {
        int size = Math.Max(1, rate / EnvelopeRate);
        var envelope = new float[(samples.Length + size - 1) / size];
        for (int b = 0; b < envelope.Length; b++)
        {
            double sum = 0;
            int end = Math.Min(samples.Length, (b + 1) * size);
            for (int i = b * size; i < end; i++) sum += samples[i] * samples[i];
            envelope[b] = (float)Math.Sqrt(sum / Math.Max(1, end - b * size));
        }
        if (envelope.Length == 0) return envelope;
        var sorted = (float[])envelope.Clone();
        Array.Sort(sorted);
        float loud = sorted[(int)(sorted.Length * 0.9f)];
        if (loud > 0f)
            for (int b = 0; b < envelope.Length; b++) envelope[b] = Math.Min(1f, envelope[b] / loud);
        return envelope;
    }

    public ReadOnlySpan<float> Samples => _samples;
    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    /// <summary>How many takes a source chooses among (1 for a plain clip).</summary>
    public int TakeCount => _takes.Length == 0 ? 1 : _takes.Length;

    public AudioClip Take(int index) => _takes.Length == 0 ? this : _takes[index];

    internal float[] Data => _samples;

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}
