using System.Numerics;

namespace Kraw.Engine;

/// <summary>The engine's one source of random numbers; seed it for repeatable runs.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int? seed = null) => _random = seed.HasValue ? new Random(seed.Value) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>An integer in [min, max) (max excluded).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>The running engine's random numbers, for scripts.</summary>
public static class Rand
{
    public static float Range(float min, float max) => Runtime.Current.Random.Range(min, max);
    public static int Range(int min, int max) => Runtime.Current.Random.Range(min, max);
    public static float Value => Runtime.Current.Random.Value;
}
