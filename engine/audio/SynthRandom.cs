namespace Kraw.Engine.Audio;

/// <summary>A small random generator for sound making: the same seed gives the same sound on every machine.</summary>
public struct SynthRandom
{
    private ulong _state;

    public SynthRandom(uint seed) => _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextBits()
    {
        // SplitMix64: fast, well mixed, and each seed starts a distinct stream.
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in [0, 1).</summary>
    public float Next01() => (NextBits() >> 40) * (1f / (1 << 24));

    /// <summary>A float in [-1, 1).</summary>
    public float NextSigned() => Next01() * 2f - 1f;

    public float Range(float min, float max) => min + Next01() * (max - min);
}
