using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kraw.Engine.Rendering;

/// <summary>
/// What the shadows may cost: the sizes of the moon's and the spot lights' maps, how many lights of a
/// view get a map, and how far from the eye the moon's shadows reach. <see cref="Off"/> draws none.
/// </summary>
public sealed record ShadowSettings(int DirectionalResolution, int SpotResolution, int MaxShadowedLights, float Distance)
{
    /// <summary>The most maps one view (and so one draw) may read.</summary>
    public const int MaxMaps = 3;

    public static readonly ShadowSettings Off = new(0, 0, 0, 0f);
    /// <summary>No shadow maps (lamps still stop at walls).</summary>
    public static readonly ShadowSettings Low = Off;
    /// <summary>The moon and the nearest shadowed spot light, sized for a software renderer.</summary>
    public static readonly ShadowSettings Medium = new(1024, 512, 2, 20f);
    public static readonly ShadowSettings High = new(2048, 1024, MaxMaps, 30f);

    public bool Enabled => MaxShadowedLights > 0;
}

/// <summary>
/// One light's shadow map for one view: where the map looks from (row-vector matrices, clip z within
/// ±w), its size, what casts into it (what never moves first, the merged batches, then the rest from
/// <see cref="FirstMoving"/> on), and a signature of each part, equal from frame to frame while
/// neither the light nor any of that part's casters moved or changed, so a map drawn earlier still holds.
/// </summary>
public sealed class ShadowView
{
    /// <summary>The light's place among the view's <see cref="CameraView.VisibleLights"/> (shadowed lights come first).</summary>
    public int LightIndex;
    public LightType Type;
    public Matrix4x4 View, Projection, ViewProjection;
    public int Resolution;
    /// <summary>A spot light's position; where a directional light's map is centred.</summary>
    public Vector3 Origin;
    /// <summary>The world size of one texel: absolute for a directional light, per metre from the light for a spot.</summary>
    public float TexelSize;
    /// <summary>Around a directional light's map: the sphere of the view it covers (receivers beyond fade to unshadowed).</summary>
    public float Radius;
    public readonly List<DrawItem> Casters = new();
    /// <summary>Where the casters that may move (figures, renderers drawn on their own) begin among <see cref="Casters"/>.</summary>
    public int FirstMoving;
    public long StaticSignature, MovingSignature;

    /// <summary>A light's view: x right, y up, z along <paramref name="forward"/> from <paramref name="origin"/>.</summary>
    internal static Matrix4x4 LookAlong(Vector3 origin, Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var up = MathF.Abs(f.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, right);
        return new Matrix4x4(
            right.X, u.X, f.X, 0,
            right.Y, u.Y, f.Y, 0,
            right.Z, u.Z, f.Z, 0,
            -Vector3.Dot(origin, right), -Vector3.Dot(origin, u), -Vector3.Dot(origin, f), 1);
    }

    /// <summary>An orthographic box in a light's view: x and y within ±<paramref name="radius"/> of a centre, z from near to far.</summary>
    internal static Matrix4x4 Orthographic(Vector2 centre, float radius, float near, float far) => new(
        1f / radius, 0, 0, 0,
        0, 1f / radius, 0, 0,
        0, 0, 2f / (far - near), 0,
        -centre.X / radius, -centre.Y / radius, -(far + near) / (far - near), 1);

    /// <summary>
    /// Fits a directional light's map round the part of the view within <paramref name="distance"/>:
    /// the sphere about that slice of the view (its size the same however the camera turns), in a map a
    /// little larger whose centre moves only in steps of whole texels, a seventh of the sphere's radius
    /// at a time: edges stay still while the camera turns or walks, and what never moves is drawn into
    /// the map again only every few metres.
    /// </summary>
    internal void FitDirectional(Vector3 lightForward, Vector3 eye, Vector3 eyeForward, float fieldOfView, float aspect, float distance, int resolution)
    {
        float t = MathF.Tan(fieldOfView * Angles.Deg2Rad / 2f);
        float corner = distance * t * MathF.Sqrt(1f + aspect * aspect);
        float along = MathF.Min((distance * distance + corner * corner) / (2f * distance), distance);
        float radius = along < distance ? along : corner;
        var centre = eye + eyeForward * along;
        var view = LookAlong(Vector3.Zero, lightForward);
        var local = Vector3.Transform(centre, view);
        float half = radius * 1.15f;
        float texel = 2f * half / resolution;
        float step = MathF.Max(1f, MathF.Floor(radius / 7f / texel)) * texel;
        var snapped = new Vector2(MathF.Round(local.X / step) * step, MathF.Round(local.Y / step) * step);
        // Depth, too, in steps; casters up to 60 m towards the light still throw their shadow into the sphere.
        float depth = MathF.Round(local.Z / step) * step;
        float near = depth - half - 60f, far = depth + half;
        Type = LightType.Directional;
        View = view;
        Projection = Orthographic(snapped, half, near, far);
        ViewProjection = View * Projection;
        Resolution = resolution;
        Origin = centre;
        Radius = radius;
        TexelSize = texel;
    }

    /// <summary>A spot light's map: a perspective over its whole cone, from just in front of the lamp to its range.</summary>
    internal void FitSpot(Vector3 position, Vector3 forward, float spotAngle, float range, int resolution)
    {
        float half = Math.Clamp(spotAngle, 1f, 160f) * 0.5f * Angles.Deg2Rad;
        Type = LightType.Spot;
        View = LookAlong(position, forward);
        // The lamp's own glass and cage stand within its near plane.
        float near = MathF.Min(0.2f, range * 0.05f);
        Projection = Camera.Perspective(2f * half * Angles.Rad2Deg, 1f, near, MathF.Max(range, near * 2f));
        ViewProjection = View * Projection;
        Resolution = resolution;
        Origin = position;
        Radius = float.PositiveInfinity;
        TexelSize = 2f * MathF.Tan(half) / resolution;
    }

    /// <summary>Whether a sphere can throw a shadow into the map.</summary>
    internal bool Reaches(Vector3 centre, float radius)
    {
        var p = Vector4.Transform(new Vector4(centre, 1f), ViewProjection);
        if (Type == LightType.Directional)
        {
            // Clip space is the box itself here: x, y and z within ±1, scaled by the box's half sizes.
            float sx = Projection.M11, sz = Projection.M33 * 0.5f;
            return MathF.Abs(p.X) <= 1f + radius * sx && MathF.Abs(p.Y) <= 1f + radius * sx && MathF.Abs(p.Z) <= 1f + radius * 2f * sz;
        }
        var local = Vector3.Transform(centre, View);
        if (local.Z < -radius) return false;
        float slope = 1f / Projection.M11;
        float reach = (MathF.Max(local.Z, 0f) * slope) + radius * MathF.Sqrt(1f + slope * slope);
        return MathF.Abs(local.X) <= reach && MathF.Abs(local.Y) <= reach && local.Z - radius <= Far();
    }

    private float Far() => Projection.M43 / (1f - Projection.M33);

    internal void Sign()
    {
        StaticSignature = Sign(0, FirstMoving);
        MovingSignature = Sign(FirstMoving, Casters.Count);
    }

    private long Sign(int from, int to)
    {
        var hash = new HashCode();
        hash.Add(ViewProjection);
        hash.Add(Resolution);
        hash.Add(to - from);
        for (int i = from; i < to; i++)
        {
            var c = Casters[i];
            hash.Add(RuntimeHelpers.GetHashCode(c.Mesh));
            hash.Add(c.Mesh.Version);
            hash.Add(c.SubMesh);
            hash.Add(c.World);
        }
        return hash.ToHashCode();
    }
}
