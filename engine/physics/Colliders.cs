/*
 * Turns the settings of box, sphere, capsule and mesh colliders into Jitter shapes, and into
 * world-space triangles of their surface. Each setter stores the raw value and calls
 * MarkShapeDirty; world measures are worked out on demand from the object's scale. Box, sphere and
 * capsule yield one primitive through CreatePrimitive, with sizes raised to ShapeBuild.MinExtent.
 * A mesh refuses that call and fills a list with a shape per triangle in BuildWorldShapes. Spheres
 * and capsules share the triangle builder in ShapeBuild, which lays the capsule along y and lets
 * PrimitiveRotation turn it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kraw.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    /// <summary>The box's full extents in the world: the size scaled by the object's scale.</summary>
    public Vector3 WorldSize => Vector3.Abs(_size * Transform.LossyScale);

    /// <summary>
    /// Each component is clamped by itself: a size of (4, 0, 4) at scale 1 becomes a box of (4,
    /// 0.001, 4).
    /// </summary>
    internal override RigidBodyShape CreatePrimitive() => new OwnedBox(this, JConvert.J(Vector3.Max(WorldSize, new Vector3(ShapeBuild.MinExtent))));

    public override void AppendWorldTriangles(List<Vector3> triangles)
    {
        var half = _size * 0.5f;
        var m = Transform.LocalToWorld;
        // Each row keeps U x V = N, so the edges of both triangles below have a cross product
        // along N. Swapping U and V in a row would turn that face inward.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            // A corner such as n - u - v holds only 1 and -1, so half picks the signs: size (2, 4,
            // 6) with corner (1, -1, -1) gives Center + (1, -2, -3) before the matrix.
            Vector3 P(Vector3 corner) => Vector3.Transform(Center + half * corner, m);
            var c0 = P(n - u - v); var c1 = P(n + u - v); var c2 = P(n + u + v); var c3 = P(n - u + v);
            triangles.Add(c0); triangles.Add(c1); triangles.Add(c2);
            triangles.Add(c0); triangles.Add(c2); triangles.Add(c3);
        }
    }
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest of the object's scale components.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    /// <summary>
    /// Absolute values keep the result from going negative under a mirrored scale: radius 0.5 with
    /// scale (1, -3, 2) gives 1.5.
    /// </summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override RigidBodyShape CreatePrimitive() => new OwnedSphere(this, MathF.Max(WorldRadius, ShapeBuild.MinExtent));

    public override void AppendWorldTriangles(List<Vector3> triangles) =>
        ShapeBuild.AppendCapsule(triangles, WorldCenter, PrimitiveRotation, WorldRadius, 0f);
}

/// <summary>The axis of a capsule collider in its object's local space.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule of <see cref="Height"/> (end to end) and <see cref="Radius"/> along a local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    /// <summary>End to end, caps included; never less than the diameter.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; MarkShapeDirty(); }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set { _direction = value; MarkShapeDirty(); }
    }

    /// <summary>
    /// The length follows the scale along the axis, the radius the larger of the two scales across
    /// it. Radius 0.5 and height 2 along y at scale (1, 2, 3) give a radius of 1.5 and a height of
    /// 4.
    /// </summary>
    internal (float Radius, float Height) WorldDimensions
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            (float axis, float a, float b) = _direction switch
            {
                CapsuleAxis.X => (s.X, s.Y, s.Z),
                CapsuleAxis.Z => (s.Z, s.X, s.Y),
                _ => (s.Y, s.X, s.Z),
            };
            float r = MathF.Abs(_radius) * MathF.Max(a, b);
            // A height below the diameter is raised to it, which leaves a sphere. Callers can then
            // take h - 2r as the cylinder's length.
            return (r, MathF.Max(MathF.Abs(_height) * axis, 2f * r));
        }
    }

    /// <summary>
    /// Jitter's capsule and AppendCapsule both run along y. The right-hand quaternion applies
    /// first, turning +y onto local +x or +z, and the object's rotation follows.
    /// </summary>
    internal override Quaternion PrimitiveRotation => _direction switch
    {
        CapsuleAxis.X => Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleAxis.Z => Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Transform.Rotation,
    };

    internal override RigidBodyShape CreatePrimitive()
    {
        var (r, h) = WorldDimensions;
        r = MathF.Max(r, ShapeBuild.MinExtent);
        // Raising r to MinExtent can make 2r exceed h: radius 0 and height 0 give 0 - 0.002, so
        // the cylinder length is held at 0.
        return new OwnedCapsule(this, r, MathF.Max(0f, h - 2f * r));
    }

    public override void AppendWorldTriangles(List<Vector3> triangles)
    {
        var (r, h) = WorldDimensions;
        ShapeBuild.AppendCapsule(triangles, WorldCenter, PrimitiveRotation, r, MathF.Max(0f, h - 2f * r));
    }
}

/// <summary>
/// A static surface of triangles (local vertices, three indices a triangle), for floors, stairs and
/// rooms that boxes do not fit. It never moves by physics: under a <see cref="Rigidbody"/> it stays static.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>
    /// These three overrides belong together: the triangles are built at fixed world positions, so
    /// they cannot follow a moving body.
    /// </summary>
    public override bool IsStatic => true;
    internal override bool CanJoinBody => false;
    internal override bool BuildsWorldGeometry => true;

    /// <summary>
    /// Checks everything before storing anything, so a call that throws leaves the old mesh in
    /// place. Both lists are copied, and later changes to the caller's lists have no effect here.
    /// Empty lists pass and give a collider without shapes.
    /// </summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        if (indices.Count % 3 != 0) throw new ArgumentException($"A mesh needs three indices a triangle; '{(IsAttached ? Name : "?")}' got {indices.Count}.", nameof(indices));
        // The cast to uint turns a negative index into a huge number, so one comparison covers
        // both ends of the range.
        for (int i = 0; i < indices.Count; i++)
            if ((uint)indices[i] >= (uint)vertices.Count)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {indices[i]} is outside the {vertices.Count} vertices.");
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        MarkShapeDirty();
    }

    internal override RigidBodyShape CreatePrimitive() => throw new NotSupportedException("A mesh builds its triangles in world space.");

    /// <summary>
    /// The object's matrix is baked into the vertices, so a change of position, rotation or scale
    /// only shows once the shapes are built again.
    /// </summary>
    internal override void BuildWorldShapes(List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var m = Transform.LocalToWorld;
        var world = new JVector[_vertices.Length];
        for (int i = 0; i < world.Length; i++) world[i] = JConvert.J(Vector3.Transform(_vertices[i], m));
        var mesh = new TriangleMesh(world, _indices, true);
        // OwnedTriangle's index refers to the triangles of the built mesh, so the count is read
        // from there and not from _indices.
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new OwnedTriangle(this, mesh, i));
    }

    public override void AppendWorldTriangles(List<Vector3> triangles)
    {
        var m = Transform.LocalToWorld;
        for (int i = 0; i < _indices.Length; i++) triangles.Add(Vector3.Transform(_vertices[_indices[i]], m));
    }
}

internal static class ShapeBuild
{
    /// <summary>Jitter refuses shapes of size 0; flat boxes and points become this thin.</summary>
    public const float MinExtent = 1e-3f;

    /// <summary>A capsule (a sphere when <paramref name="cylinder"/> is 0) as outward-wound triangles.</summary>
    public static void AppendCapsule(List<Vector3> into, Vector3 center, Quaternion rotation, float radius, float cylinder, int segments = 12, int rings = 4)
    {
        // The equator is stored twice, once for each half. With 4 rings that makes 10 rows: 0 to 4
        // for the lower cap, 5 to 9 for the upper.
        int rows = 2 * rings + 2;
        var grid = new Vector3[rows, segments];
        for (int row = 0; row < rows; row++)
        {
            bool top = row > rings;
            // Stepping back by one gives rows 4 and 5 the same phi of 0; only their y offset
            // differs, and the band between them is the cylinder's wall. With a cylinder of 0 they
            // coincide, and Add drops the flat triangles.
            int ring = top ? row - 1 : row;
            float phi = -MathF.PI / 2f + MathF.PI * ring / (2 * rings);
            float y = radius * MathF.Sin(phi) + (top ? cylinder / 2f : -cylinder / 2f);
            float r = radius * MathF.Cos(phi);
            for (int s = 0; s < segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                grid[row, s] = center + Vector3.Transform(new Vector3(r * MathF.Cos(theta), y, r * MathF.Sin(theta)), rotation);
            }
        }
        var axisA = center + Vector3.Transform(new Vector3(0, -cylinder / 2f, 0), rotation);
        var axisB = center + Vector3.Transform(new Vector3(0, cylinder / 2f, 0), rotation);
        for (int row = 0; row < rows - 1; row++)
            for (int s = 0; s < segments; s++)
            {
                // Wraps the last segment back to the first to close the ring.
                int n = (s + 1) % segments;
                Add(into, grid[row, s], grid[row + 1, s], grid[row + 1, n], axisA, axisB);
                Add(into, grid[row, s], grid[row + 1, n], grid[row, n], axisA, axisB);
            }
    }

    /// <summary>
    /// Adds one triangle wound outward whatever order its corners come in, so the grid loop need
    /// not care about winding.
    /// </summary>
    private static void Add(List<Vector3> into, Vector3 a, Vector3 b, Vector3 c, Vector3 axisA, Vector3 axisB)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (normal.LengthSquared() < 1e-14f) return; // the poles' collapsed triangles
        var centroid = (a + b + c) / 3f;
        var ab = axisB - axisA;
        // Finds the point of the capsule's axis nearest the centroid. A sphere's axis has no
        // length, so t stays 0 to avoid dividing by zero.
        float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(centroid - axisA, ab) / ab.LengthSquared(), 0f, 1f);
        var inner = axisA + ab * t;
        into.Add(a);
        // The direction from the axis to the centroid points outward; a normal that opposes it
        // means the last two corners must be swapped.
        if (Vector3.Dot(normal, centroid - inner) >= 0f) { into.Add(b); into.Add(c); }
        else { into.Add(c); into.Add(b); }
    }
}
