using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Rendering;
using static Kraw.Game.Shared.Figures.Sculpt;

namespace Kraw.Game.Shared.Figures;

/// <summary>
/// The monster's face, modelled in its head joint's frame (y up the skull, z out of the face): a long
/// skull with a heavy brow over deep sockets (a faint light sunk in each, the left a little higher
/// and larger), a skull's hole for a nose, sharp cheekbones over hollow cheeks, a muzzle with a row
/// of uneven teeth, and a jaw of its own, hinged under the ears, with the lower row. The skin over
/// it is stretched thin: pale and blotched, veined, dark in every hollow, wet.
/// </summary>
public static class MonsterHead
{
    /// <summary>Where the jaw hinges in the head's frame, and its pitch when the mouth is shut (the clips' rest).</summary>
    public static readonly Vector3 JawHinge = new(0, 0.135f, 0.0f);
    public static readonly Vector3 JawShut = new(8, 0, 0);

    /// <summary>Where in the sockets its eyes sit (head frame) and how big: not level, not alike.</summary>
    public static readonly (Vector3 At, float Radius)[] Eyes = [(new Vector3(-0.041f, 0.253f, 0.066f), 0.0075f), (new Vector3(0.039f, 0.246f, 0.071f), 0.006f)];

    public const int SkinSeed = 7291;

    public static readonly Form Skull = new(new Vector3(0, 0.215f, 0), new Vector3(0.088f, 0.205f, 0.112f), SkullShape);
    public static readonly Form Jaw = new(new Vector3(0, 0.068f, 0.022f), new Vector3(0.056f, 0.043f, 0.086f), JawShape);
    public static readonly Form Maw = new(new Vector3(0, 0.095f, 0.025f), new Vector3(0.046f, 0.04f, 0.07f), _ => 0f);

    /// <summary>The skull from the brow to the upper teeth.</summary>
    public static Mesh SkullMesh() => Surface("monster skull", Skull, segments: 72, rings: 64);

    /// <summary>The jaw, in the jaw joint's frame (hinge at its origin, shut at <see cref="JawShut"/>).</summary>
    public static Mesh JawMesh() => Surface("monster jaw", Jaw, segments: 48, rings: 32, ToJaw, TurnToJaw);

    /// <summary>The dark inside of the mouth, seen when the jaw drops.</summary>
    public static Mesh MawMesh() => Surface("monster maw", Maw, segments: 20, rings: 12);

    /// <summary>One of its eyes (<see cref="Eyes"/>), as a small sphere in the head's frame.</summary>
    public static Mesh EyeMesh(int eye)
    {
        var (at, radius) = Eyes[eye];
        return Surface(eye == 0 ? "monster eye L" : "monster eye R", new Form(at, new Vector3(radius), _ => 0f), segments: 10, rings: 6);
    }

    /// <summary>How much of a point of the skull (head frame) its neck carries: all of its base, none of it from the cheekbones up.</summary>
    public static float NeckShare(Vector3 p) => 1f - Ramp(p.Y, 0.02f, 0.12f);

    /// <summary>The upper row, rooted in the muzzle, in the head's frame.</summary>
    public static Mesh UpperTeeth() => Teeth("monster upper teeth", upper: true, seed: 41);

    /// <summary>The lower row, rooted in the jaw, in the jaw's frame.</summary>
    public static Mesh LowerTeeth() => Teeth("monster lower teeth", upper: false, seed: 43);

    public static Texture SkullSkin(int seed = SkinSeed) => Paint("monster skull skin", Skull, 256, (p, push) => Skin(p, push, seed, jaw: false));

    public static Texture JawSkin(int seed = SkinSeed) => Paint("monster jaw skin", Jaw, 128, (p, push) => Skin(p, push, seed + 1, jaw: true));

    /// <summary>A head-frame point moved into the jaw's frame as the shut jaw holds it.</summary>
    public static Vector3 ToJaw(Vector3 p) => Vector3.Transform(p - JawHinge, Quaternion.Inverse(Angles.Euler(JawShut)));

    private static Vector3 TurnToJaw(Vector3 n) => Vector3.Transform(n, Quaternion.Inverse(Angles.Euler(JawShut)));

    private static float Bump2(float x, float y, float cx, float cy, float sx, float sy)
    {
        float dx = (x - cx) / sx, dy = (y - cy) / sy;
        return MathF.Exp(-(dx * dx + dy * dy));
    }

    private static float SkullShape(SurfacePoint s)
    {
        var p = s.Position;
        var n = s.Normal;
        float front = Ramp(n.Z, 0.2f, 0.75f);
        float ax = MathF.Abs(p.X);
        float push = 0f;
        // The brow: a ridge across both eyes, dipping between them.
        push += 0.017f * Bump2(p.X, p.Y, 0, 0.293f, 0.08f, 0.013f) * front;
        push -= 0.005f * Bump2(p.X, p.Y, 0, 0.283f, 0.012f, 0.02f) * front;
        // The sockets, deep.
        push -= 0.039f * Bump2(ax, p.Y, 0.04f, 0.25f, 0.022f, 0.018f) * front;
        // The nose is gone: a hole that narrows to a point between the eyes.
        float noseWidth = Math.Clamp(0.003f + (0.225f - p.Y) * 0.22f, 0.003f, 0.013f);
        push -= 0.024f * MathF.Exp(-(p.X / noseWidth) * (p.X / noseWidth)) * Bump2(0, p.Y, 0, 0.193f, 1, 0.019f) * front;
        push += 0.005f * Bump2(p.X, p.Y, 0, 0.232f, 0.011f, 0.014f) * front;
        // Cheekbones stand out over cheeks that fall in.
        float cheekFacing = Ramp(n.Z, -0.25f, 0.35f);
        push += 0.014f * Bump2(ax, p.Y, 0.064f, 0.204f, 0.022f, 0.011f) * cheekFacing;
        push -= 0.021f * Bump2(ax, p.Y, 0.058f, 0.146f, 0.022f, 0.028f) * Ramp(n.Z, -0.35f, 0.3f);
        // Sunken temples and a long crown swelling back.
        push -= 0.011f * Bump2(ax, p.Y, 0.085f, 0.285f, 0.016f, 0.03f) * Ramp(n.Z, -0.3f, 0.4f);
        push += 0.013f * Bump(p, new Vector3(0, 0.34f, -0.07f), new Vector3(0.07f, 0.08f, 0.06f));
        // The muzzle the upper teeth hang from; below the cheekbones the head narrows to it.
        push += 0.021f * Bump2(p.X, p.Y, 0, 0.115f, 0.043f, 0.026f) * front;
        push -= 0.022f * Ramp(0.165f - p.Y, 0f, 0.12f) * Ramp(MathF.Abs(n.X), 0.3f, 0.8f);
        // Skin over bone: never quite smooth.
        push += (Fractal(p * 38f, 5) - 0.5f) * 0.005f;
        return push;
    }

    private static float JawShape(SurfacePoint s)
    {
        var p = s.Position;
        var n = s.Normal;
        float forward = (p.Z - 0.022f) / 0.086f;
        float push = 0f;
        // Narrow to a long V at the front, the chin a point below it.
        push -= 0.02f * Ramp(forward, -0.1f, 0.9f) * MathF.Abs(n.X);
        push += 0.016f * Bump(p, new Vector3(0, 0.036f, 0.1f), new Vector3(0.022f, 0.018f, 0.03f));
        // The corners of the jaw under the ears.
        push += 0.009f * Bump(p, new Vector3(0.05f, 0.04f, -0.03f), new Vector3(0.02f, 0.02f, 0.025f));
        push += 0.009f * Bump(p, new Vector3(-0.05f, 0.04f, -0.03f), new Vector3(0.02f, 0.02f, 0.025f));
        push += (Fractal(p * 38f, 6) - 0.5f) * 0.004f;
        return push;
    }

    /// <summary>
    /// The skin's colour at a point of the skull or the jaw: pale, grey-green and yellowed in blotches,
    /// dark veins showing through, darker wherever the shape falls in, and raw where the mouth is.
    /// </summary>
    private static Color Skin(SurfacePoint s, float push, int seed, bool jaw)
    {
        var p = s.Position;
        var n = s.Normal;
        var pale = new Color(0.78f, 0.77f, 0.69f);
        var grey = new Color(0.52f, 0.53f, 0.5f);
        var yellowed = new Color(0.74f, 0.66f, 0.46f);
        var bruise = new Color(0.46f, 0.36f, 0.4f);
        var vein = new Color(0.24f, 0.2f, 0.3f);
        var raw = new Color(0.35f, 0.08f, 0.07f);
        var hole = new Color(0.02f, 0.012f, 0.012f);

        var c = Color.Lerp(pale, grey, Ramp(Fractal(p * 9f, seed), 0.45f, 0.7f) * 0.8f);
        c = Color.Lerp(c, yellowed, Ramp(Fractal(p * 14f + new Vector3(3.1f), seed + 1), 0.55f, 0.75f) * 0.7f);
        c = Color.Lerp(c, bruise, Ramp(Fractal(p * 11f + new Vector3(7.7f), seed + 2), 0.6f, 0.78f) * 0.75f);
        // Veins, thicker at the temples and the crown, thin threads on the face.
        float sides = 0.45f + 0.55f * Ramp(MathF.Abs(n.X) + Math.Max(0f, n.Y) - Math.Max(0f, n.Z) * 0.5f, 0.2f, 0.9f);
        float veins = Lines(p * 13f, seed + 3, 14f) * sides + Lines(p * 29f, seed + 4, 22f) * 0.6f;
        c = Color.Lerp(c, vein, Math.Clamp(veins, 0f, 0.85f));
        // Mottling a few texels wide, so the close face never looks painted flat.
        c *= 0.88f + 0.24f * Noise(p * 160f, seed + 5);
        // What the shape digs in, the light does not reach: the sockets and the nose go black.
        float sunk = Math.Clamp(-push / 0.03f, 0f, 1f);
        c = Color.Lerp(c, hole, sunk * sunk * 0.95f);
        c = Color.Lerp(c, c * 0.55f, Math.Clamp(-push / 0.012f, 0f, 1f) * 0.5f);
        // Inside the mouth: the palate above, the floor of the mouth below, raw at the lips.
        float mouth = jaw ? Ramp(n.Y, 0.25f, 0.7f) : Ramp(-n.Y, 0.1f, 0.5f) * Ramp(0.14f - p.Y, 0f, 0.03f);
        float lips = jaw ? Ramp(n.Y, 0.05f, 0.3f) * Ramp(n.Z, 0.2f, 0.6f) : Bump2(p.X, p.Y, 0, 0.1f, 0.05f, 0.012f) * Ramp(n.Z, 0.3f, 0.7f);
        c = Color.Lerp(c, raw, Math.Clamp(lips * 0.7f, 0f, 1f));
        c = Color.Lerp(c, Color.Lerp(raw, hole, 0.6f), mouth);
        return c with { A = 1f };
    }

    /// <summary>
    /// One row of teeth along the mouth's curve: long and short, leaning, crowded, a gap where one
    /// was lost and two fangs; each a closed, tapering, slightly curved spike.
    /// </summary>
    private static Mesh Teeth(string name, bool upper, int seed)
    {
        var random = new Random(seed);
        var positions = new List<Vector3>();
        var triangles = new List<int>();
        int count = upper ? 13 : 11;
        for (int k = 0; k < count; k++)
        {
            if (k == (upper ? 3 : 7)) continue;
            float a = (k / (count - 1f) * 2f - 1f) * (upper ? 1.25f : 1.15f);
            float x = (upper ? 0.043f : 0.037f) * MathF.Sin(a);
            float back = (upper ? 0.046f : 0.042f) * (1f - MathF.Cos(a));
            bool fang = upper ? k is 2 or 10 : k is 1 or 9;
            float length = fang ? 0.034f + (float)random.NextDouble() * 0.006f : 0.011f + (float)random.NextDouble() * 0.014f;
            float radius = (fang ? 0.0052f : 0.0036f + (float)random.NextDouble() * 0.0014f) * (1f - 0.25f * MathF.Abs(MathF.Sin(a)));
            float lean = ((float)random.NextDouble() - 0.5f) * 0.5f;
            Vector3 root, down;
            if (upper)
            {
                root = new Vector3(x, 0.106f + 0.014f * (1f - MathF.Cos(a)), 0.114f - back);
                down = Vector3.Normalize(new Vector3(lean * 0.6f + MathF.Sin(a) * 0.1f, -1f, 0.12f + (float)random.NextDouble() * 0.15f));
            }
            else
            {
                root = new Vector3(x, 0.086f + 0.012f * (1f - MathF.Cos(a)), 0.104f - back);
                down = Vector3.Normalize(new Vector3(lean * 0.6f + MathF.Sin(a) * 0.1f, 1f, 0.18f + (float)random.NextDouble() * 0.15f));
            }
            Spike(positions, triangles, root, down, length, radius, bend: upper ? -0.25f : 0.2f);
        }
        if (!upper)
            for (int i = 0; i < positions.Count; i++) positions[i] = ToJaw(positions[i]);
        var mesh = new Mesh(name) { Vertices = positions.ToArray(), UV = new Vector2[positions.Count] };
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A closed spike from <paramref name="root"/>: a five-sided base, a narrower middle bent toward the mouth, a point.</summary>
    private static void Spike(List<Vector3> positions, List<int> triangles, Vector3 root, Vector3 direction, float length, float radius, float bend)
    {
        const int sides = 5;
        var side = Vector3.Normalize(Vector3.Cross(direction, Vector3.UnitZ).LengthSquared() > 1e-6f ? Vector3.Cross(direction, Vector3.UnitZ) : Vector3.UnitX);
        var across = Vector3.Cross(direction, side);
        int first = positions.Count;
        positions.Add(root);
        var middle = root + direction * (length * 0.5f) + across * (bend * length * 0.2f);
        for (int ring = 0; ring < 2; ring++)
            for (int i = 0; i < sides; i++)
            {
                float t = MathF.Tau * i / sides;
                var centre = ring == 0 ? root : middle;
                float r = ring == 0 ? radius : radius * 0.62f;
                positions.Add(centre + (side * MathF.Cos(t) + across * MathF.Sin(t)) * r);
            }
        var tip = root + direction * length + across * (bend * length * 0.45f);
        positions.Add(tip);
        int baseRing = first + 1, midRing = first + 1 + sides, point = first + 1 + 2 * sides;
        void Face(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            triangles.Add(a); triangles.Add(b); triangles.Add(c);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            Face(first, baseRing + i, baseRing + j, -direction);
            var outSide = positions[baseRing + i] + positions[baseRing + j] - 2 * root;
            Face(baseRing + i, midRing + i, midRing + j, outSide);
            Face(baseRing + i, midRing + j, baseRing + j, outSide);
            Face(midRing + i, point, midRing + j, positions[midRing + i] + positions[midRing + j] - 2 * middle);
        }
    }
}
