using System.Numerics;

namespace Kraw.Engine;

/// <summary>Comparing, blending and stepping of points and directions.</summary>
public static class Vectors
{
    /// <summary>Two vectors are equal when the squared length of their difference is below 1e-10.</summary>
    public static bool Same(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;

    /// <summary>From a to b by t, with t held within 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Numbers.Clamp01(t));

    /// <summary>From current towards target by at most maxDistance, landing on the target.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        float distance = delta.Length();
        if (distance <= maxDistance || distance < 1e-9f) return target;
        return current + delta / distance * maxDistance;
    }
}
