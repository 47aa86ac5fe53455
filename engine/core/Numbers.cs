namespace Kraw.Engine;

/// <summary>Clamping, blending and stepping of plain numbers.</summary>
public static class Numbers
{
    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    /// <summary>From a to b by t, with t held within 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>From current towards target by at most maxDelta, landing on the target.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }
}
