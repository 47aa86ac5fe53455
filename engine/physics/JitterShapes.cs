using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kraw.Engine.Physics;

/// <summary>A Jitter shape that knows which collider it stands for: queries and events map hits back through it.</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float cylinderLength) : CapsuleShape(radius, cylinderLength), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider placed off its body's origin (a child collider or a centre offset on a body).</summary>
internal sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>System.Numerics and Jitter2 keep vectors and quaternions in the same layout.</summary>
internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    /// <summary>The rotation that turns +y onto <paramref name="axis"/> (capsules are built along y).</summary>
    public static Quaternion YTo(Vector3 axis)
    {
        var a = Vector3.Normalize(axis);
        float d = Vector3.Dot(Vector3.UnitY, a);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var cross = Vector3.Cross(Vector3.UnitY, a);
        return Quaternion.Normalize(new Quaternion(cross, 1f + d));
    }
}
