using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>One frame's pictures: a view for each active camera in drawing order, and the fades over them all.</summary>
public sealed class RenderFrame
{
    private readonly List<CameraView> _views = new();

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int ViewCount { get; private set; }
    public IReadOnlyList<CameraView> Views => _views;
    public Color Ambient { get; private set; }
    public bool FogEnabled { get; private set; }
    public FogMode FogMode { get; private set; }
    public Color FogColor { get; private set; }
    public float FogDensity { get; private set; }
    public float FogStart { get; private set; }
    public float FogEnd { get; private set; }
    /// <summary>The sky behind the views, if the scene has one, and the game time its clouds and stars move by.</summary>
    public Sky? Sky { get; private set; }
    public float SkyTime { get; private set; }
    /// <summary>How the picture is finished.</summary>
    public FilmLook Film { get; private set; } = FilmLook.Plain;
    /// <summary>Screen fades that cover everything, interface included.</summary>
    public List<ScreenFade> OverlayFades { get; } = new();

    internal void Reset(RenderWorld world, int width, int height)
    {
        Width = width;
        Height = height;
        ViewCount = 0;
        var environment = world.Environment;
        Ambient = environment.AmbientColor;
        FogEnabled = environment.Fog;
        FogMode = environment.FogMode;
        FogColor = environment.FogColor;
        FogDensity = environment.FogDensity;
        FogStart = environment.FogStart;
        FogEnd = environment.FogEnd;
        Sky = environment.Sky;
        Film = world.Film;
        SkyTime = (float)(world.Runtime.Clock.GameTime % 100000.0);
        if (Sky is { FogFollowsHorizon: true }) FogColor = Sky.HorizonNow;
        OverlayFades.Clear();
    }

    internal CameraView NextView()
    {
        if (ViewCount == _views.Count) _views.Add(new CameraView());
        var view = _views[ViewCount++];
        view.Clear();
        return view;
    }
}

/// <summary>What one camera sees: its matrices, the place it draws into, the visible draws and the lights that reach them.</summary>
public sealed class CameraView
{
    public Camera Camera { get; internal set; } = null!;
    /// <summary>Row-vector matrices (System.Numerics convention): world → camera → clip.</summary>
    public Matrix4x4 View, Projection, ViewProjection;
    public Vector3 Position;
    /// <summary>Where it draws in the window, in pixels from the top left.</summary>
    public int PixelX, PixelY, PixelWidth, PixelHeight;
    public readonly List<DrawItem> Opaque = new();
    /// <summary>See-through draws, farthest first.</summary>
    public readonly List<DrawItem> Transparent = new();
    /// <summary>The lights that light the view as a whole, the nearest first, up to what one draw takes.</summary>
    public readonly LightData[] Lights = new LightData[RenderWorld.MaxLights];
    public int LightCount;
    /// <summary>Every light that reaches the view, the nearest first; each draw takes those of them that reach it (<see cref="DrawItem.LightMask"/>).</summary>
    public readonly LightData[] VisibleLights = new LightData[RenderWorld.MaxVisibleLights];
    public int VisibleLightCount;
    /// <summary>The shadow maps of the view's first <see cref="ShadowCount"/> visible lights, in their order.</summary>
    public readonly ShadowView[] Shadows = [new(), new(), new()];
    public int ShadowCount;
    /// <summary>The rooms the camera sees (<see cref="VisibilityRoom"/>), a bit each, the outside's bit 0; all set where the scene has no rooms.</summary>
    public ulong RoomsSeen;
    /// <summary>Screen fades on this camera: they cover its picture only.</summary>
    public readonly List<ScreenFade> Fades = new();
    internal readonly Vector4[] Planes = new Vector4[6];

    internal void Clear()
    {
        Opaque.Clear();
        Transparent.Clear();
        Fades.Clear();
        LightCount = 0;
        VisibleLightCount = 0;
        ShadowCount = 0;
    }
}

/// <summary>
/// One submesh to draw with one material at a world pose, lit by the view's visible lights whose bits
/// are set in <see cref="LightMask"/> (at most <see cref="RenderWorld.MaxLights"/> of them). A merged
/// mesh of things that never move has no renderer and draws at the identity.
/// </summary>
public readonly record struct DrawItem(MeshRenderer? Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, float DistanceSquared, uint LightMask = 0)
{
    internal static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    /// <summary>Nearest first, so that what hides the rest is drawn first and hidden pixels are never shaded.</summary>
    internal static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
}

/// <summary>
/// A light as a shader takes it: its cone as the cosines of its outer and fully lit inner half-angles,
/// and the box it may light (a point lamp's room; unbounded for the others).
/// </summary>
public readonly record struct LightData(LightType Type, Vector3 Position, Vector3 Direction, Color Color, float Intensity, float Range, float CosOuter, float CosInner,
    Vector3 ReachMin, Vector3 ReachMax)
{
    public LightData(LightType type, Vector3 position, Vector3 direction, Color color, float intensity, float range, float cosOuter, float cosInner)
        : this(type, position, direction, color, intensity, range, cosOuter, cosInner, new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity)) { }
}

internal static class Frustum
{
    /// <summary>The six planes (inward normals) of a row-vector view-projection matrix with clip z in ±w.</summary>
    public static void FromMatrix(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c4 + c1);
        planes[1] = Normalize(c4 - c1);
        planes[2] = Normalize(c4 + c2);
        planes[3] = Normalize(c4 - c2);
        planes[4] = Normalize(c4 + c3);
        planes[5] = Normalize(c4 - c3);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float length = new Vector3(p.X, p.Y, p.Z).Length();
        return length > 1e-12f ? p / length : p;
    }

    public static bool SphereVisible(Vector4[] planes, Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        }
        return true;
    }
}
