using System.Numerics;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Figures;

/// <summary>
/// Heads and faces modelled in code: an ellipsoid whose every point is pushed in or out along its
/// normal by a shape function (a brow, sockets, cheekbones), meshed once as a closed surface with
/// smooth normals, and painted by a texture whose texels are the same surface's points, so that
/// a socket the shape digs is the socket the paint darkens. The paint is mirrored left and right.
/// </summary>
public static class Sculpt
{
    /// <summary>A point of the ellipsoid before it is pushed: where it is and which way its surface faces.</summary>
    public readonly record struct SurfacePoint(Vector3 Position, Vector3 Normal);

    /// <summary>An ellipsoid to push into a shape: its centre and half-axes, and how far each point moves out (negative: in).</summary>
    public sealed record Form(Vector3 Centre, Vector3 Radii, Func<SurfacePoint, float> Push);

    /// <summary>
    /// The pushed ellipsoid as a closed mesh of <paramref name="segments"/> around and
    /// <paramref name="rings"/> from top to bottom, each edge between two triangles, its top and bottom
    /// single points. Its texture is mirrored about the face's middle (u runs from the back, 0, round
    /// to the front, 1, on either side), so the texture has no seam and every point is one vertex.
    /// <paramref name="place"/> moves the finished points (into a joint's frame) and <paramref name="turn"/>
    /// their normals with them.
    /// </summary>
    public static Mesh Surface(string name, Form form, int segments, int rings, Func<Vector3, Vector3>? place = null, Func<Vector3, Vector3>? turn = null)
    {
        var positions = new Vector3[2 + (rings - 1) * segments];
        var uv = new Vector2[positions.Length];
        var outward = new Vector3[positions.Length];
        int top = 0, bottom = positions.Length - 1;
        int Grid(int ring, int s) => 1 + (ring - 1) * segments + s % segments;

        void Put(int index, float around, float v)
        {
            var point = PointAround(form, around, v);
            positions[index] = point.Position + point.Normal * form.Push(point);
            outward[index] = point.Normal;
            uv[index] = new Vector2(1f - MathF.Abs(2f * around - 1f), v);
        }
        Put(top, 0.5f, 0f);
        Put(bottom, 0.5f, 1f);
        for (int ring = 1; ring < rings; ring++)
            for (int s = 0; s < segments; s++)
                Put(Grid(ring, s), s / (float)segments, ring / (float)rings);

        var triangles = new List<int>(segments * rings * 6);
        void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(face, outward[a] + outward[b] + outward[c]) < 0) (b, c) = (c, b);
            triangles.Add(a); triangles.Add(b); triangles.Add(c);
        }
        for (int s = 0; s < segments; s++)
        {
            Triangle(top, Grid(1, s), Grid(1, s + 1));
            Triangle(bottom, Grid(rings - 1, s), Grid(rings - 1, s + 1));
        }
        for (int ring = 1; ring < rings - 1; ring++)
            for (int s = 0; s < segments; s++)
            {
                int a = Grid(ring, s), b = Grid(ring, s + 1), c = Grid(ring + 1, s), d = Grid(ring + 1, s + 1);
                Triangle(a, c, d);
                Triangle(a, d, b);
            }

        var normals = SmoothNormals(positions, triangles);
        if (place != null)
            for (int i = 0; i < positions.Length; i++) positions[i] = place(positions[i]);
        if (turn != null)
            for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Normalize(turn(normals[i]));
        var mesh = new Mesh(name) { Vertices = positions, Normals = normals, UV = uv };
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }

    /// <summary>
    /// A texture of <paramref name="size"/> texels square for a <see cref="Surface"/> of the same form:
    /// each texel is coloured by <paramref name="paint"/> from its point of the surface (on the form's
    /// +x side; the other side shows it mirrored) and how far the form pushed it there.
    /// </summary>
    public static Texture Paint(string name, Form form, int size, Func<SurfacePoint, float, Color> paint)
    {
        var texture = new Texture(size, size, name);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var point = PointAt(form, (x + 0.5f) / size, (y + 0.5f) / size);
                texture.SetPixel(x, y, paint(point, form.Push(point)));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>The ellipsoid's point at texture coordinates (u round from the back to the front on the +x side, v down from the top).</summary>
    public static SurfacePoint PointAt(Form form, float u, float v) => PointAround(form, u * 0.5f, v);

    /// <summary>The ellipsoid's point a fraction <paramref name="around"/> of the way round from the back (through +x first) and <paramref name="v"/> of the way down.</summary>
    private static SurfacePoint PointAround(Form form, float around, float v)
    {
        float polar = MathF.PI * v, angle = MathF.Tau * around;
        var direction = new Vector3(MathF.Sin(polar) * MathF.Sin(angle), MathF.Cos(polar), -MathF.Sin(polar) * MathF.Cos(angle));
        var normal = Vector3.Normalize(direction / form.Radii);
        return new SurfacePoint(form.Centre + direction * form.Radii, normal);
    }

    /// <summary>Area-weighted vertex normals.</summary>
    private static Vector3[] SmoothNormals(Vector3[] positions, List<int> triangles)
    {
        var sum = new Vector3[positions.Length];
        for (int i = 0; i < triangles.Count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            sum[a] += n; sum[b] += n; sum[c] += n;
        }
        var normals = new Vector3[positions.Length];
        for (int i = 0; i < normals.Length; i++)
            normals[i] = sum[i].LengthSquared() > 1e-20f ? Vector3.Normalize(sum[i]) : Vector3.UnitY;
        return normals;
    }

    /// <summary>A bump of height 1 at <paramref name="at"/>, falling off over <paramref name="spread"/> along each axis.</summary>
    public static float Bump(Vector3 p, Vector3 at, Vector3 spread)
    {
        var d = (p - at) / spread;
        return MathF.Exp(-d.LengthSquared());
    }

    /// <summary>0 below <paramref name="from"/>, 1 above <paramref name="to"/>, smooth between.</summary>
    public static float Ramp(float x, float from, float to)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise in space, 0 to 1, the same for the same point and seed.</summary>
    public static float Noise(Vector3 p, int seed)
    {
        var cell = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - cell;
        f = f * f * (new Vector3(3f) - 2f * f);
        int x = (int)cell.X, y = (int)cell.Y, z = (int)cell.Z;
        float Corner(int dx, int dy, int dz) => Hash(x + dx, y + dy, z + dz, seed);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), f.X), x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), f.X);
        float x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), f.X), x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), f.X);
        return Lerp(Lerp(x00, x10, f.Y), Lerp(x01, x11, f.Y), f.Z);
    }

    /// <summary>Noise of four octaves, each twice as fine and half as strong, 0 to 1.</summary>
    public static float Fractal(Vector3 p, int seed)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        for (int octave = 0; octave < 4; octave++)
        {
            sum += Noise(p, seed + octave * 101) * weight;
            total += weight;
            weight *= 0.5f;
            p *= 2.03f;
        }
        return sum / total;
    }

    /// <summary>Thin branching lines, 1 on a line and 0 between them: veins under skin, cracks in glaze.</summary>
    public static float Lines(Vector3 p, int seed, float sharpness)
    {
        float ridge = 1f - MathF.Abs(2f * Fractal(p, seed) - 1f);
        return MathF.Pow(ridge, sharpness);
    }

    private static float Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B9u;
            h ^= (uint)x * 0x85EBCA6Bu;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE35u;
            h = (h << 11) | (h >> 21);
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
